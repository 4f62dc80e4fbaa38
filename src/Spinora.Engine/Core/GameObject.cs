namespace Spinora.Engine;

/// <summary>A named node of the scene tree that carries components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal bool _destroyed;
    internal bool _destroyQueued;

    /// <summary>Creates an object at the root of the active scene (or of the scene being built).</summary>
    public GameObject(string name = "GameObject")
    {
        Host.AssertMainThread("Creating the object ", name);
        this.name = name;
        transform = new Transform(this);
        scene = SceneManager.SceneForNewObjects;
        scene?._roots.Add(this);
        SceneGraph.Changed();
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) transform.SetParent(parent, false);
    }

    public string name { get; set; }
    public string tag { get; set; } = "";
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene? scene { get; private set; }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => !_destroyed && _activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true);
    /// <summary>False once the object has been destroyed (or is queued for it this frame).</summary>
    public bool IsAlive => !_destroyed && !_destroyQueued;

    public IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        SceneGraph.Changed();
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    // Visits the subtree whose activeInHierarchy just flipped; children that are inactive by themselves don't flip.
    // The callbacks may add or remove components and children: each list is walked as it was when the visit came,
    // from a copy in a pooled array, so switching a panel on and off costs no allocation.
    void PropagateActive(bool now)
    {
        var components = Snapshot(_components, out var nc);
        try
        {
            for (var i = 0; i < nc; i++)
            {
                if (now) components[i].HierarchyActivated();
                else components[i].HierarchyDeactivated();
            }
        }
        finally { Release(components, nc); }
        var children = Snapshot(transform._children, out var nt);
        try
        {
            for (var i = 0; i < nt; i++)
            {
                var child = children[i].gameObject;
                if (child._activeSelf && !child._destroyed) child.PropagateActive(now);
            }
        }
        finally { Release(children, nt); }
    }

    static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    static void Release<T>(T[] copy, int count)
    {
        if (copy.Length == 0) return;
        Array.Clear(copy, 0, count); // no object held alive by the pool
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        c.gameObject = this;
        _components.Add(c);
        SceneGraph.Changed();
        c.Created();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go._components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in go.transform._children) Collect(child.gameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name among the loaded scenes' trees (a path "a/b" starts at a root).</summary>
    public static GameObject? Find(string nameOrPath)
    {
        foreach (var s in SceneManager.LoadedScenes)
        {
            var hit = s.Find(nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame (after a delay in game seconds, if given).</summary>
    public static void Destroy(GameObject? go, float delay = 0)
    {
        if (go is null || go._destroyed || go._destroyQueued) return;
        Host.Current.QueueDestroy(go, delay);
    }

    public static void Destroy(Component? c)
    {
        if (c is null || c._destroyed) return;
        Host.Current.QueueDestroy(c);
    }

    /// <summary>Destroys at once; for teardown code that can't wait for the frame end.</summary>
    public static void DestroyImmediate(GameObject? go)
    {
        if (go is null || go._destroyed) return;
        go.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (_destroyed) return;
        var wasActive = activeInHierarchy;
        // Children go first so that a component's OnDestroy still sees its parent. Each list is walked as it was,
        // from a pooled copy: clearing a table of chips makes no arrays.
        var children = Snapshot(transform._children, out var nt);
        try { for (var i = 0; i < nt; i++) children[i].gameObject.DestroyNow(); }
        finally { Release(children, nt); }
        var components = Snapshot(_components, out var nc);
        try { for (var i = 0; i < nc; i++) components[i].DestroyComponent(wasActive); }
        finally { Release(components, nc); }
        _destroyed = true;
        transform.DetachForDestroy();
        Host.CurrentOrNull?.OnObjectDestroyed(this);
        scene = null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        SceneGraph.Changed();
    }

    internal void MoveToScene(Scene? s)
    {
        if (scene == s) return;
        scene = s;
        foreach (var child in transform._children) child.gameObject.MoveToScene(s);
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.scene == SceneManager.Persistent) return;
        root.scene?._roots.Remove(root);
        root.MoveToScene(SceneManager.Persistent);
        SceneManager.Persistent._roots.Add(root);
    }

    /// <summary>Builds a fresh object tree from a template, under <paramref name="parent"/> if given.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>
    /// A copy of a live object and its subtree, named with "(Clone)" added. Under <paramref name="parent"/> it takes
    /// the original's local pose there; without one it goes to the scene root at the original's world pose.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCopy.Copy(original, parent);
    }

    /// <summary>Copies the component's object (see <see cref="Instantiate(GameObject, Transform?)"/>) and returns the copy's
    /// matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var src = original.gameObject;
        var index = src._components.IndexOf(original);
        var copy = ObjectCopy.Copy(src, parent);
        return (T)copy._components[index];
    }

    /// <summary>The first live component of type T on an active object of the loaded scenes (any object when
    /// <paramref name="includeInactive"/>), searched depth first in sibling order; null when there is none.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var go in s.AllObjects())
            {
                if (!includeInactive && !go.activeInHierarchy) continue;
                foreach (var c in go._components)
                    if (c is T t && !c._destroyed && (includeInactive || c.enabled)) return t;
            }
        return null;
    }

    /// <summary>Every live component of type T on active objects of the loaded scenes (all objects when asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var go in s.AllObjects())
            {
                if (!includeInactive && !go.activeInHierarchy) continue;
                foreach (var c in go._components)
                    if (c is T t && !c._destroyed && (includeInactive || c.enabled)) list.Add(t);
            }
        return list.ToArray();
    }

    public override string ToString() => name;
}
