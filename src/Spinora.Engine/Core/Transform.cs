using System.Numerics;

namespace Spinora.Engine;

/// <summary>
/// Pose of an object in the tree: local position, rotation and scale relative to the parent.
/// World values are computed through the parent chain on demand.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    // World values, kept until this transform or one above it changes. An invalid transform has only invalid
    // transforms below it (a world value is worked out through its parent's), so invalidation stops there.
    Matrix4x4 _world;
    Quaternion _worldRotation;
    Vector3 _worldScale;
    byte _valid;
    const byte MatrixValid = 1, RotationValid = 2, ScaleValid = 4;
    /// <summary>Enabled colliders on this object: a change of its pose moves them.</summary>
    internal int _colliders;
    /// <summary>A UI object: its local pose places it on the canvas.</summary>
    internal bool _ui;

    internal Transform(GameObject owner) { gameObject = owner; }

    void Changed()
    {
        if (_valid == 0) return;
        _valid = 0;
        if (_colliders > 0) Physics.PoseVersion++;
        var children = _children;
        for (var i = 0; i < children.Count; i++) children[i].Changed();
    }

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent { get; private set; }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;
    public Transform root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 localPosition { get => _localPosition; set { if (_ui && value != _localPosition) UISystem.Changed(); _localPosition = value; Changed(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => _localScale; set { if (_ui && value != _localScale) UISystem.Changed(); _localScale = value; Changed(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors: world = local * parent world).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if ((_valid & MatrixValid) == 0)
            {
                _world = parent is null ? localMatrix : localMatrix * parent.localToWorldMatrix;
                _valid |= MatrixValid;
            }
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parent is null ? _localPosition : Vector3.Transform(_localPosition, parent.localToWorldMatrix);
        set => localPosition = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            if ((_valid & RotationValid) == 0)
            {
                _worldRotation = parent is null ? _localRotation : Quaternion.Normalize(parent.rotation * _localRotation);
                _valid |= RotationValid;
            }
            return _worldRotation;
        }
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale as the product of the local scales along the chain (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            if ((_valid & ScaleValid) == 0)
            {
                _worldScale = parent is null ? _localScale : _localScale * parent.lossyScale;
                _valid |= ScaleValid;
            }
            return _worldScale;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Rotates by Euler degrees about the local axes (or world axes when <paramref name="world"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (world) rotation = q * rotation; else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (world) rotation = q * rotation; else localRotation = _localRotation * q;
    }

    /// <summary>Turns the object about a world axis through a world point: its position goes round the point and its
    /// rotation turns with it. A positive angle turns clockwise seen from the axis' tip.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void Translate(Vector3 delta, bool world = false)
    {
        if (world) position += delta; else position += TransformDirection(delta);
    }

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var f = target - position;
        if (f.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(f), worldUp ?? Vector3.UnitY);
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) { Log.Error("SetParent: cannot parent " + name + " under its own descendant"); return; }

        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var wasActive = gameObject.activeInHierarchy;
        if (parent != null) parent._children.Remove(this);
        else gameObject.scene?._roots.Remove(gameObject);
        parent = newParent;
        SceneGraph.Changed();
        _valid = 1; // whatever was kept, the whole subtree changes now
        Changed();
        if (newParent != null)
        {
            newParent._children.Add(this);
            // An object follows its parent's scene.
            gameObject.MoveToScene(newParent.gameObject.scene);
        }
        else gameObject.scene?._roots.Add(gameObject);

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => parent != null ? parent._children.IndexOf(this) : gameObject.scene?.RootIndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        SceneGraph.Changed();
        if (parent != null) Move(parent._children, this, index);
        else gameObject.scene?.MoveRoot(gameObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal static void Move<T>(List<T> list, T item, int index) where T : class
    {
        var i = list.IndexOf(item);
        if (i < 0) return;
        list.RemoveAt(i);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>Finds a descendant by name; a path "a/b" walks down one level per segment.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree below this transform.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        if (parent != null) parent._children.Remove(this);
        else gameObject.scene?._roots.Remove(gameObject);
        parent = null;
        SceneGraph.Changed();
        _valid = 1;
        Changed();
    }
}
