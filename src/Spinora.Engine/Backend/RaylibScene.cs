using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RColor = Raylib_cs.Color;

namespace Spinora.Engine;

// The 3D pass: meshes with the lighting shader (Lighting.cs), sprites as textured quads, world text projected to the screen.
public sealed partial class RaylibBackend
{
    sealed class MeshEntry { public RMesh mesh; public int version; public bool uploaded; }
    sealed class TextureEntry { public Texture2D texture; public int version; }

    readonly Dictionary<Engine.Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Sprite, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    // One way of shading a mesh: a shader, its material and the locations the frame sets. There is one for each
    // surface, made the first time a mesh of it is drawn: a software rasteriser runs every branch of a shader for every
    // pixel, so one shader holding every surface's pattern would cost all of them everywhere.
    sealed class MeshShading
    {
        public Shader shader;
        public Material material;
        public bool ok;
        public int locLightDir, locLightColor, locAmbient, locViewPos, locUnlit;
        public int unlitSet = -1;
        // The shadows of Lighting.cs.
        public int locCasterCount, locCasters;
        /// <summary>The frame light it was last given (see <see cref="_lightStamp"/>).</summary>
        public int lightStamp = -1;
    }

    readonly MeshShading?[] _shadings = new MeshShading?[Enum.GetValues<Surface>().Length];
    bool _shaderOk => _shadings[0]?.ok == true;
    // The light of the pass being drawn, handed to each surface's shader the first time it draws in it.
    int _lightStamp;
    Vector3 _passLightDir, _passLight, _passAmbient, _passViewPos;

    /// <summary>
    /// What the scene holds to draw, collected by walking it and kept until its make-up changes (an object or component
    /// made, switched, moved in the tree or removed). What each item shows (mesh, colour, text, pose) is read as it is drawn.
    /// </summary>
    internal sealed class WorldLists
    {
        public readonly List<MeshRenderer> meshes = new();
        public readonly List<SpriteRenderer> sprites = new();
        public readonly List<TextMesh> texts = new();
        /// <summary>Per text: the mesh it lies on and the meshes beside that one under one parent (a pile), or null.</summary>
        public readonly List<(MeshRenderer on, List<MeshRenderer> pile)?> textBeds = new();
        /// <summary>Per mesh: the parent it is merged under with the meshes beside it (many meshes share that
        /// parent), else null (merged in world space with the copies of its own mesh).</summary>
        public readonly List<Transform?> meshFrames = new();
        public long version = -1;
        public void Clear() { meshes.Clear(); sprites.Clear(); texts.Clear(); textBeds.Clear(); meshFrames.Clear(); }
    }

    readonly WorldLists _world = new();
    readonly Dictionary<Transform, List<MeshRenderer>> _piles = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Meshes that stood still for a few frames, merged into one mesh with their colours per vertex, drawn as one:
    /// copies of one mesh (chips) in world space, or every mesh of a kind of surface under a parent that many share,
    /// in that parent's space (so the wheel's pockets, number bands and frets stay merged while it turns, one draw
    /// each). A member that moves, changes colour or mesh, comes or goes sends the group back to one draw per member
    /// until it stands still again; then it is merged anew.
    /// </summary>
    sealed class MergedGroup
    {
        public readonly List<MeshRenderer> members = new();
        public MeshRenderer[] seen = [];
        public Engine.Mesh?[] meshes = [];
        public int[] meshVersions = [];
        public Matrix4x4[] poses = [];
        public Color[] colors = [];
        public int seenCount;
        public int stillFrames;
        public bool built;
        public readonly Engine.Mesh merged = new() { name = "merged" };
        public bool drawn;
        /// <summary>Whether the still layer holds any of its copies, or all of them.</summary>
        public bool anyStill, allStill;
        /// <summary>Where its copies lie on the screen (with the still layer).</summary>
        public Rect bounds;
        /// <summary>The parent whose space the copies are merged in (they turn with it: the wheel's frets); null: the world.</summary>
        public Transform? frame;
    }

    /// <summary>From this many copies of one mesh (or meshes under one parent) on, they are merged once they stand
    /// still for <see cref="StillFrames"/> frames.</summary>
    const int MergeFrom = 8;
    const int StillFrames = 10;
    // A group under a parent holds whatever meshes lie there (its key's mesh is null); one in world space, copies of one mesh.
    readonly Dictionary<(Engine.Mesh? mesh, bool unlit, Surface surface, Transform? frame), MergedGroup> _groups = new();
    readonly Dictionary<Transform, int> _meshesUnder = new(ReferenceEqualityComparer.Instance);
    MergedGroup?[] _groupOf = [];
    int _groupSweep;
    /// <summary>Draw calls of the last 3D pass, meshes and instanced batches (a bench reads it).</summary>
    public int MeshDraws { get; private set; }
    /// <summary>World texts drawn in the last frame, and those skipped as covered by a mesh above them.</summary>
    public (int drawn, int covered) WorldTextCounts { get; private set; }
    // Scratch lists of the frame's sorted draws, kept so drawing allocates nothing per frame.
    readonly List<(MeshRenderer r, int index, float d)> _transparent = new();
    readonly List<(SpriteRenderer sr, int index, float d)> _sprites = new();
    readonly List<(TextMesh t, Vector3 s, uint atlas)> _worldTexts = new();
    TextMeasure? _measure;
    TextMeasure Measure => _measure ??= MeasureText;

    void LoadShader()
    {
        if (!Shading(Surface.Plain).ok) Log.Warning("The lighting shader did not compile; meshes are drawn unlit");
    }

    /// <summary>The shader for a surface, given this pass's light.</summary>
    MeshShading Shading(Surface surface)
    {
        var i = (int)surface;
        if ((uint)i >= (uint)_shadings.Length) i = 0;
        var m = _shadings[i];
        if (m == null)
        {
            _shadings[i] = m = new MeshShading();
            LoadShading(m, VertexShader, FragmentFor((Surface)i));
        }
        if (m.ok && m.lightStamp != _lightStamp)
        {
            SetLight(m, _passLightDir, _passLight, _passAmbient, _passViewPos);
            SetShadowCasters(m);
            m.lightStamp = _lightStamp;
        }
        return m;
    }

    static void LoadShading(MeshShading m, string vertex, string fragment)
    {
        m.shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        m.ok = Raylib.IsShaderValid(m.shader) && m.shader.Id != Rlgl.GetShaderIdDefault();
        m.locLightDir = Raylib.GetShaderLocation(m.shader, "lightDir");
        m.locLightColor = Raylib.GetShaderLocation(m.shader, "lightColor");
        m.locAmbient = Raylib.GetShaderLocation(m.shader, "ambientColor");
        m.locViewPos = Raylib.GetShaderLocation(m.shader, "viewPos");
        m.locUnlit = Raylib.GetShaderLocation(m.shader, "unlit");
        LoadSurfaceLocations(m);
        m.material = Raylib.LoadMaterialDefault();
        if (m.ok) m.material.Shader = m.shader;
    }

    static void SetLight(MeshShading m, Vector3 dir, Vector3 light, Vector3 ambient, Vector3 viewPos)
    {
        if (!m.ok) return;
        Raylib.SetShaderValue(m.shader, m.locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m.shader, m.locLightColor, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m.shader, m.locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m.shader, m.locViewPos, viewPos, ShaderUniformDataType.Vec3);
        m.unlitSet = -1;
    }

    static void SetUnlit(MeshShading m, bool unlit)
    {
        var v = unlit ? 1 : 0;
        if (!m.ok || m.unlitSet == v) return;
        Raylib.SetShaderValue(m.shader, m.locUnlit, v, ShaderUniformDataType.Int);
        m.unlitSet = v;
    }

    WorldLists CollectWorld()
    {
        if (_world.version == SceneGraph.Version) return _world;
        _world.Clear();
        _piles.Clear();
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var root in s.rootObjects)
                Collect(root);
        // A flat text on a mesh that has other meshes beside it under one parent may be covered by one of them.
        foreach (var t in _world.texts)
        {
            (MeshRenderer, List<MeshRenderer>)? bed = null;
            var on = t.transform.parent;
            if (!t.billboard && on?.parent is { } pileRoot && on.gameObject.GetComponent<MeshRenderer>() is { } mr
                && _piles.TryGetValue(pileRoot, out var pile) && pile.Count > 1)
                bed = (mr, pile);
            _world.textBeds.Add(bed);
        }
        // Meshes that share one parent and are many merge in that parent's space, so they stay merged while it moves.
        _meshesUnder.Clear();
        foreach (var m in _world.meshes)
            if (m.transform.parent is { } p)
                _meshesUnder[p] = _meshesUnder.GetValueOrDefault(p) + 1;
        foreach (var m in _world.meshes)
            _world.meshFrames.Add(m.transform.parent is { } p && _meshesUnder[p] >= MergeFrom ? p : null);
        _world.version = SceneGraph.Version;
        return _world;
    }

    void Collect(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go._components)
        {
            if (!c.isActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer m:
                    _world.meshes.Add(m);
                    if (go.transform.parent is { } p)
                    {
                        if (!_piles.TryGetValue(p, out var pile)) _piles[p] = pile = new List<MeshRenderer>();
                        pile.Add(m);
                    }
                    break;
                case SpriteRenderer sr: _world.sprites.Add(sr); break;
                case TextMesh tm: _world.texts.Add(tm); break;
            }
        }
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject);
    }

    /// <summary>
    /// A text lying on a mesh is covered when another opaque mesh beside it (under the same parent), at least as wide,
    /// sits on top of it: a chip's label under the chip above it in a pile, whatever that chip's denomination.
    /// </summary>
    static bool Covered((MeshRenderer on, List<MeshRenderer> pile) bed)
    {
        var mesh = bed.on.mesh;
        if (mesh is null) return false;
        var t = bed.on.transform;
        var p = t.localPosition;
        var ext = (mesh.boundsMax - mesh.boundsMin) * 0.5f;
        var s = t.localScale;
        var r = MathF.Min(ext.X * MathF.Abs(s.X), ext.Z * MathF.Abs(s.Z));
        foreach (var other in bed.pile)
        {
            if (ReferenceEquals(other, bed.on) || other.mesh is not { } om || other.color.a < 0.999f) continue;
            var oe = (om.boundsMax - om.boundsMin) * 0.5f;
            var os = other.transform.localScale;
            if (MathF.Min(oe.X * MathF.Abs(os.X), oe.Z * MathF.Abs(os.Z)) < r * 0.99f) continue;
            var q = other.transform.localPosition;
            if (q.Y <= p.Y) continue;
            float dx = q.X - p.X, dz = q.Z - p.Z;
            if (dx * dx + dz * dz < r * r) return true;
        }
        return false;
    }

    // GL-style projection (depth -1..1) with the same x, y and w as Camera.projectionMatrix, mirrored x included,
    // so what is drawn lands where Camera.WorldToScreenPoint says.
    static Matrix4x4 GlProjection(Camera cam)
    {
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        if (cam.orthographic)
        {
            var h = cam.orthographicSize * 2;
            var w = h * cam.aspect;
            return new Matrix4x4(-2 / w, 0, 0, 0, 0, 2 / h, 0, 0, 0, 0, 2 / (n - f), 0, 0, 0, (f + n) / (n - f), 1);
        }
        var y = 1f / MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2);
        var x = y / cam.aspect;
        return new Matrix4x4(-x, 0, 0, 0, 0, y, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>The frame's light: its direction, its colour times its intensity, and the ambient colour.</summary>
    static (Vector3 dir, Vector3 light, Vector3 ambient) FrameLight()
    {
        var light = Light.main;
        var dir = light != null ? light.direction : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var lc = light != null ? light.color : Color.white;
        var li = light?.intensity ?? 1f;
        var amb = light?.ambientColor ?? Light.DefaultAmbient;
        return (dir, new Vector3(lc.r, lc.g, lc.b) * li, new Vector3(amb.r, amb.g, amb.b));
    }

    /// <summary>Which of the 3D pass's draws a call makes: all of them, only the opaque meshes kept in the still
    /// layer, or what goes over that layer (the other opaque meshes, the see-through ones, sprites and world text).</summary>
    enum Pass { All, Still, Moving }

    /// <summary>The whole 3D pass into the bound target.</summary>
    void Draw3D(Camera cam, WorldLists world)
    {
        PrepareMeshes(cam, world, null);
        Begin3D(cam, world);
        DrawMeshes(world, Pass.All, null);
        DrawSprites(world.sprites, cam.transform.position, null);
        DrawWorldText(cam, world, null);
        End3D();
    }

    /// <param name="stillCasters">Shade with the casters the still layer holds alone (it is being drawn).</param>
    unsafe void Begin3D(Camera cam, WorldLists world, bool stillCasters = false)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = GlProjection(cam);
        var view = cam.viewMatrix;
        // rlgl takes column-major arrays; a System.Numerics (row-vector) matrix laid out in memory is exactly that.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();

        (_passLightDir, _passLight, _passAmbient) = FrameLight();
        _passViewPos = cam.transform.position;
        if (stillCasters)
        {
            Array.Copy(_stillCasters, _casters, _stillCasterCount);
            _casterCount = _stillCasterCount;
        }
        else if (_frameCastersFresh)
        {
            Array.Copy(_frameCasters, _casters, _frameCasterCount);
            _casterCount = _frameCasterCount;
        }
        else _casterCount = FrameCasters(world.meshes, _casters, null);
        _lightStamp++;
    }

    static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
    }

    /// <summary>Sorts the frame's meshes into merged groups and see-through ones, once a frame, before any pass draws.</summary>
    /// <param name="still">Per mesh, whether the still layer holds it (null: there is no still layer).</param>
    void PrepareMeshes(Camera cam, WorldLists world, MeshState[]? still)
    {
        var camPos = cam.transform.position;
        var transparent = _transparent;
        transparent.Clear();
        MeshDraws = 0;
        var meshes = world.meshes;
        if (_groupOf.Length < meshes.Count) _groupOf = new MergedGroup?[meshes.Count * 2];
        foreach (var g in _groups.Values) { g.members.Clear(); g.drawn = false; g.anyStill = false; g.allStill = true; g.bounds = default; }
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            _groupOf[i] = null;
            if (r.mesh is null) continue;
            if (r.color.a < 0.999f) { transparent.Add((r, i, Vector3.DistanceSquared(r.transform.position, camPos))); continue; }
            var frame = world.meshFrames[i];
            var key = (frame == null ? r.mesh : null, r.unlit, r.surface, frame);
            if (!_groups.TryGetValue(key, out var group)) _groups[key] = group = new MergedGroup { frame = frame };
            group.members.Add(r);
            if (still != null)
            {
                var isStill = still[i].still;
                group.anyStill |= isStill;
                group.allStill &= isStill;
                group.bounds = Union(group.bounds, still[i].rect);
            }
            _groupOf[i] = group;
        }
        foreach (var g in _groups.Values) UpdateGroup(g);
        transparent.Sort(static (a, b) => b.d.CompareTo(a.d));
        // Groups no mesh used for a while go, with their merged mesh.
        if (++_groupSweep % 600 == 0)
            foreach (var (k, g) in _groups)
                if (g.members.Count == 0)
                {
                    if (_meshes.Remove(g.merged, out var e) && e.uploaded) Raylib.UnloadMesh(e.mesh);
                    _groups.Remove(k);
                }
    }

    /// <summary>
    /// Opaque meshes first, in scene order, with the copies of a mesh that stand still merged into one draw (at the
    /// place of the first); see-through meshes after, far to near, so they blend over what is behind them. A merged
    /// group whose copies lie partly in the still layer and partly over it draws copy by copy.
    /// </summary>
    /// <param name="within">Draw only what reaches into this screen rectangle (the rest of the target is kept); null: everything.</param>
    void DrawMeshes(WorldLists world, Pass pass, Rect? within)
    {
        var meshes = world.meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (r.mesh is null || r.color.a < 0.999f) continue;
            if (_groupOf[i] is { built: true } group && (pass == Pass.All || group.allStill || !group.anyStill))
            {
                if (group.drawn) continue;
                if (pass == Pass.Still ? !group.allStill : pass == Pass.Moving && group.anyStill) continue;
                if (within is { } gw && !Overlaps(group.bounds, gw)) continue;
                DrawMerged(group, r.unlit, r.surface);
                continue;
            }
            if (pass != Pass.All && _meshStates[i].still != (pass == Pass.Still)) continue;
            if (within is { } w && !Overlaps(_meshStates[i].rect, w)) continue;
            DrawMeshRenderer(r);
        }
        if (pass == Pass.Still) return;
        foreach (var (r, i, _) in _transparent)
        {
            if (within is { } w && !Overlaps(_meshStates[i].rect, w)) continue;
            DrawMeshRenderer(r);
        }
    }

    void ForgetGroupsDrawn()
    {
        foreach (var g in _groups.Values) g.drawn = false;
    }

    // A pass that writes depth alone draws with Raylib's plain material: no light to reckon, and the rasteriser
    // keeps no depth-only copy of every surface's shader.
    bool _depthOnly;
    Material _depthMaterial;
    bool _depthMaterialMade;

    Material DepthMaterial()
    {
        if (!_depthMaterialMade) { _depthMaterial = Raylib.LoadMaterialDefault(); _depthMaterialMade = true; }
        return _depthMaterial;
    }

    unsafe void DrawMeshRenderer(MeshRenderer r)
    {
        var entry = Upload(r.mesh!);
        if (entry == null) return;
        if (_depthOnly)
        {
            Raylib.DrawMesh(entry.mesh, DepthMaterial(), Matrix4x4.Transpose(r.transform.localToWorldMatrix));
            MeshDraws++;
            return;
        }
        var shading = Shading(r.surface);
        SetUnlit(shading, r.unlit);
        shading.material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.color);
        // Raylib's matrices are column-vector: the transpose of ours.
        Raylib.DrawMesh(entry.mesh, shading.material, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
        MeshDraws++;
    }

    // Whether the group's copies stand as they stood last frame; merged after standing still long enough.
    void UpdateGroup(MergedGroup g)
    {
        var n = g.members.Count;
        // Under a parent of many meshes even two of a surface are worth one draw (the wheel's few metal parts).
        if (n < (g.frame == null ? MergeFrom : 2)) { g.built = false; g.stillFrames = 0; g.seenCount = 0; return; }
        if (g.seen.Length < n)
        {
            Array.Resize(ref g.seen, n * 2);
            Array.Resize(ref g.meshes, n * 2);
            Array.Resize(ref g.meshVersions, n * 2);
            Array.Resize(ref g.poses, n * 2);
            Array.Resize(ref g.colors, n * 2);
        }
        var same = n == g.seenCount;
        for (var i = 0; i < n; i++)
        {
            var r = g.members[i];
            var pose = g.frame == null ? r.transform.localToWorldMatrix : r.transform.localMatrix;
            var mesh = r.mesh;
            var version = mesh?.version ?? 0;
            if (same && (!ReferenceEquals(g.seen[i], r) || g.poses[i] != pose || g.colors[i] != r.color
                || !ReferenceEquals(g.meshes[i], mesh) || g.meshVersions[i] != version)) same = false;
            g.seen[i] = r;
            g.meshes[i] = mesh;
            g.meshVersions[i] = version;
            g.poses[i] = pose;
            g.colors[i] = r.color;
        }
        g.seenCount = n;
        if (!same) { g.stillFrames = 0; g.built = false; return; }
        if (g.built || ++g.stillFrames < StillFrames) return;
        Merge(g);
        g.built = true;
    }

    // The group's members in its space, one after another, each vertex with its member's colour (times the mesh's
    // own colour there, for a mesh that carries colours: the chips).
    static void Merge(MergedGroup g)
    {
        var n = g.seenCount;
        int vertexCount = 0, indexCount = 0;
        for (var k = 0; k < n; k++)
        {
            vertexCount += g.meshes[k]!.vertices.Length;
            indexCount += g.meshes[k]!.triangles.Length;
        }
        var verts = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var tris = new int[indexCount];
        int baseV = 0, baseI = 0;
        for (var k = 0; k < n; k++)
        {
            var src = g.meshes[k]!;
            var sv = src.vertices;
            var sn = src.normals.Length == sv.Length ? src.normals : null;
            var st = src.triangles;
            var sc = src.colors.Length == sv.Length ? src.colors : null;
            var m = g.poses[k];
            var c = g.colors[k];
            for (var i = 0; i < sv.Length; i++)
            {
                verts[baseV + i] = Vector3.Transform(sv[i], m);
                // The model matrix turns normals right for rotations and for scales along a normal's own axes (chips, boxes).
                normals[baseV + i] = sn != null ? Vector3.Normalize(Vector3.TransformNormal(sn[i], m)) : Vector3.UnitY;
                colors[baseV + i] = sc != null ? sc[i] * c : c;
            }
            // A triangle that points past its own mesh is left out here as it is when the mesh is drawn alone.
            for (var i = 0; i + 2 < st.Length; i += 3)
            {
                if ((uint)st[i] >= (uint)sv.Length || (uint)st[i + 1] >= (uint)sv.Length || (uint)st[i + 2] >= (uint)sv.Length) continue;
                tris[baseI++] = st[i] + baseV;
                tris[baseI++] = st[i + 1] + baseV;
                tris[baseI++] = st[i + 2] + baseV;
            }
            baseV += sv.Length;
        }
        if (baseI < tris.Length) Array.Resize(ref tris, baseI);
        var merged = g.merged;
        merged.normals = normals;
        merged.colors = colors;
        merged.triangles = tris;
        merged.vertices = verts; // last: a new version to upload
    }

    unsafe void DrawMerged(MergedGroup g, bool unlit, Surface surface)
    {
        g.drawn = true;
        var entry = Upload(g.merged);
        if (entry == null) return;
        if (_depthOnly)
        {
            Raylib.DrawMesh(entry.mesh, DepthMaterial(), g.frame == null ? Matrix4x4.Identity : Matrix4x4.Transpose(g.frame.localToWorldMatrix));
            MeshDraws++;
            return;
        }
        var shading = Shading(surface);
        SetUnlit(shading, unlit);
        shading.material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 255, 255, 255);
        // Raylib's matrices are column-vector: the transpose of ours.
        Raylib.DrawMesh(entry.mesh, shading.material, g.frame == null ? Matrix4x4.Identity : Matrix4x4.Transpose(g.frame.localToWorldMatrix));
        MeshDraws++;
    }

    unsafe MeshEntry? Upload(Engine.Mesh m)
    {
        if (_meshes.TryGetValue(m, out var e) && e.version == m.version) return e.uploaded ? e : null;
        if (e != null && e.uploaded) Raylib.UnloadMesh(e.mesh);
        e ??= new MeshEntry();
        _meshes[m] = e;
        e.version = m.version;
        e.uploaded = false;

        var verts = m.vertices;
        var tris = m.triangles;
        if (verts.Length == 0 || tris.Length < 3) return null;
        foreach (var t in tris) if ((uint)t >= (uint)verts.Length) { Log.Warning("Mesh " + m.name + " has a triangle index out of range; not drawn"); return null; }

        // Indices are 16-bit in Raylib: larger meshes are sent as plain triangle lists.
        var indexed = verts.Length <= ushort.MaxValue;
        var count = indexed ? verts.Length : tris.Length - tris.Length % 3;
        var rm = new RMesh { VertexCount = count, TriangleCount = (indexed ? tris.Length : count) / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        var hasColors = m.colors.Length == verts.Length;
        if (hasColors) rm.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        var hasNormals = m.normals.Length == verts.Length;
        var hasUv = m.uv.Length == verts.Length;
        for (var i = 0; i < count; i++)
        {
            var src = indexed ? i : tris[i];
            var v = verts[src];
            rm.Vertices[i * 3] = v.X; rm.Vertices[i * 3 + 1] = v.Y; rm.Vertices[i * 3 + 2] = v.Z;
            var n = hasNormals ? m.normals[src] : Vector3.UnitY;
            rm.Normals[i * 3] = n.X; rm.Normals[i * 3 + 1] = n.Y; rm.Normals[i * 3 + 2] = n.Z;
            var uv = hasUv ? m.uv[src] : Vector2.Zero;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            if (hasColors)
            {
                var c = ToRl(m.colors[src]);
                rm.Colors[i * 4] = c.R; rm.Colors[i * 4 + 1] = c.G; rm.Colors[i * 4 + 2] = c.B; rm.Colors[i * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            var n = tris.Length - tris.Length % 3;
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(n * sizeof(ushort)));
            for (var i = 0; i < n; i++) rm.Indices[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref rm, false);
        e.mesh = rm;
        e.uploaded = true;
        return e;
    }

    unsafe Texture2D? TextureOf(Sprite s)
    {
        if (s.width <= 0 || s.height <= 0 || s.pixels.Length < s.width * s.height * 4) return null;
        if (_textures.TryGetValue(s, out var e))
        {
            if (e.version != s.version)
            {
                fixed (byte* p = s.pixels) Raylib.UpdateTexture(e.texture, p);
                e.version = s.version;
            }
            return e.texture;
        }
        Texture2D tex;
        fixed (byte* p = s.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[s] = new TextureEntry { texture = tex, version = s.version };
        return tex;
    }

    void DrawSprites(List<SpriteRenderer> sprites, Vector3 camPos, Rect? within)
    {
        if (sprites.Count == 0) return;
        // By sorting order, then far to near; the collection index keeps equal sprites in scene order.
        var ordered = _sprites;
        ordered.Clear();
        for (var i = 0; i < sprites.Count; i++)
            if (sprites[i].sprite != null && (within is not { } w || Overlaps(_spriteStates[i].rect, w))) ordered.Add((sprites[i], i, Vector3.DistanceSquared(sprites[i].transform.position, camPos)));
        ordered.Sort(static (a, b) =>
        {
            var c = a.sr.sortingOrder.CompareTo(b.sr.sortingOrder);
            if (c == 0) c = b.d.CompareTo(a.d);
            return c != 0 ? c : a.index.CompareTo(b.index);
        });
        foreach (var (sr, _, _) in ordered)
        {
            if (TextureOf(sr.sprite!) is not { } tex) continue;
            var m = sr.transform.localToWorldMatrix;
            var hw = sr.size.X / 2;
            var hh = sr.size.Y / 2;
            // Facing -Z, seen by a camera looking along +Z: the picture's left edge is on the object's -X side.
            var tl = Vector3.Transform(new Vector3(-hw, hh, 0), m);
            var tr = Vector3.Transform(new Vector3(hw, hh, 0), m);
            var br = Vector3.Transform(new Vector3(hw, -hh, 0), m);
            var bl = Vector3.Transform(new Vector3(-hw, -hh, 0), m);
            var c = ToRl(sr.color);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
    }

    // Atlas sizes for world text: a label growing or shrinking with the camera reuses these few fonts rather
    // than rasterising one per pixel size.
    static readonly int[] WorldTextSizes = [8, 10, 12, 14, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128];

    sealed class WorldTextLayout
    {
        public string? text;
        public Color color;
        public int px;
        public TextAnchor anchor;
        public float worldHeight;
        public TextLayout layout = null!;
        public readonly List<RaylibText.GlyphRun> runs = new();
    }

    readonly ConditionalWeakTable<TextMesh, WorldTextLayout> _worldLayouts = new();

    /// <summary>
    /// World text as glyph quads in the 3D pass, far to near, tested against the depth of what was drawn before it
    /// (so a label behind a box is hidden) without writing depth itself (so glyphs do not cut into each other).
    /// A billboard faces the camera; otherwise the text lies in its object's XY plane, read from the -Z side.
    /// </summary>
    void DrawWorldText(Camera cam, WorldLists world, Rect? within)
    {
        var texts = world.texts;
        if (texts.Count == 0 || _text == null) { WorldTextCounts = (0, 0); return; }
        var items = _worldTexts;
        items.Clear();
        var covered = 0;
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text)) continue;
            if (within is { } w && !Overlaps(_textStates[i].rect, w)) continue;
            if (world.textBeds[i] is { } bed && Covered(bed)) { covered++; continue; }
            var sp = cam.WorldToScreenPoint(t.transform.position);
            if (t.billboard && sp.Z <= cam.nearClipPlane) continue;
            var layout = LayoutOf(cam, t, sp);
            if (layout == null || layout.runs.Count == 0) continue;
            items.Add((t, sp, layout.runs[0].texture));
        }
        WorldTextCounts = (items.Count, covered);
        if (items.Count == 0) return;
        // One atlas after another, so its glyphs go in one draw; within one, far to near.
        items.Sort(static (a, b) => a.atlas != b.atlas ? a.atlas.CompareTo(b.atlas) : b.s.Z.CompareTo(a.s.Z));
        var camRight = cam.transform.right;
        var camUp = cam.transform.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        try
        {
            foreach (var (t, _, _) in items)
            {
                try { DrawWorldText(t, camRight, camUp); }
                catch (Exception e) { Log.Exception(e, "drawing " + t.name); }
            }
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        finally { Rlgl.EnableDepthMask(); }
    }

    // The text's layout at the atlas size its projected height asks for, kept while text, colour and size stay.
    WorldTextLayout? LayoutOf(Camera cam, TextMesh t, Vector3 sp)
    {
        var worldHeight = t.characterSize * MathF.Abs(t.transform.lossyScale.Y);
        if (worldHeight <= 0) return null;
        var depth = Math.Max(sp.Z, cam.nearClipPlane);
        var projected = cam.orthographic
            ? worldHeight * Screen.height / (2 * cam.orthographicSize)
            : worldHeight * Screen.height / (2 * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2) * depth);
        if (projected < 1) return null;
        var px = WorldTextSizes[^1];
        foreach (var size in WorldTextSizes) if (size >= projected) { px = size; break; }

        var cached = _worldLayouts.GetOrCreateValue(t);
        if (cached.layout == null || cached.text != t.text || cached.color != t.color || cached.px != px || cached.anchor != t.anchor)
        {
            cached.text = t.text;
            cached.color = t.color;
            cached.px = px;
            cached.anchor = t.anchor;
            cached.worldHeight = worldHeight;
            cached.layout = TextLayout.Build(RichText.Parse(t.text, t.color), px, false, float.PositiveInfinity, 1f, Measure);
            cached.runs.Clear();
            var layout = cached.layout;
            var (ax, ay) = AnchorFactors(t.anchor);
            var y = -layout.height * ay;
            foreach (var line in layout.lines)
            {
                var x = -layout.width * ax + (layout.width - line.width) * ax;
                foreach (var seg in line.segments)
                {
                    var dy = (line.height / 1.2f - seg.size) * 0.8f;
                    if (_text!.BuildRun(seg.text, new Vector2(x + seg.x, y + Math.Max(0, dy)), seg.size, seg.bold, ToRl(seg.color)) is { } run)
                        cached.runs.Add(run);
                }
                y += line.height;
            }
        }
        cached.worldHeight = worldHeight;
        return cached;
    }

    void DrawWorldText(TextMesh t, Vector3 camRight, Vector3 camUp)
    {
        if (!_worldLayouts.TryGetValue(t, out var cached)) return;
        var px = cached.px;
        // One layout pixel in world units, along the text's right and down.
        Vector3 origin, right, down;
        if (t.billboard)
        {
            var k = cached.worldHeight / px;
            origin = t.transform.position;
            right = camRight * k;
            down = -camUp * k;
        }
        else
        {
            var m = t.transform.localToWorldMatrix;
            var k = t.characterSize / px;
            origin = t.transform.position;
            right = Vector3.TransformNormal(Vector3.UnitX, m) * k;
            down = Vector3.TransformNormal(-Vector3.UnitY, m) * k;
        }
        foreach (var run in cached.runs) RaylibText.DrawRun(run, origin, right, down);
    }

    static (float x, float y) AnchorFactors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0), TextAnchor.UpperCenter => (0.5f, 0), TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1), TextAnchor.LowerCenter => (0.5f, 1), _ => (1, 1),
    };

    /// <summary>Draws laid-out text with its block's top left at <paramref name="origin"/>, each line aligned in <paramref name="boxWidth"/>.</summary>
    void DrawLayout(TextLayout layout, Vector2 origin, float boxWidth, float alignX, float alpha)
    {
        var y = origin.Y;
        foreach (var line in layout.lines)
        {
            var x = origin.X + (boxWidth - line.width) * alignX;
            foreach (var seg in line.segments)
            {
                var c = seg.color;
                // Runs of smaller text in a line sit on the same baseline as the largest.
                var dy = (line.height / 1.2f - seg.size) * 0.8f;
                _text!.Draw(seg.text, new Vector2(x + seg.x, y + Math.Max(0, dy)), seg.size, seg.bold, ToRl(c.WithAlpha(c.a * alpha)));
            }
            y += line.height;
        }
    }

    void UnloadScene()
    {
        foreach (var e in _meshes.Values) if (e.uploaded) Raylib.UnloadMesh(e.mesh);
        _meshes.Clear();
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.texture);
        _textures.Clear();
        for (var i = 0; i < _shadings.Length; i++)
        {
            if (_shadings[i] is { ok: true } m) Raylib.UnloadShader(m.shader);
            _shadings[i] = null;
        }
        _groups.Clear();
        _world.Clear();
        _world.version = -1;
    }
}
