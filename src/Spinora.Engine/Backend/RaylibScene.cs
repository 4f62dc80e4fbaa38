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

    internal sealed class WorldLists
    {
        public readonly List<MeshRenderer> meshes = new();
        public readonly List<SpriteRenderer> sprites = new();
        public readonly List<TextMesh> texts = new();
        public void Clear() { meshes.Clear(); sprites.Clear(); texts.Clear(); }
    }

    readonly WorldLists _world = new();
    // Scratch lists of the frame's sorted draws, kept so drawing allocates nothing per frame.
    readonly List<(MeshRenderer r, float d)> _transparent = new();
    readonly List<(SpriteRenderer sr, int index, float d)> _sprites = new();
    readonly List<(TextMesh t, Vector3 s)> _worldTexts = new();
    TextMeasure? _measure;
    TextMeasure Measure => _measure ??= MeasureText;

    WorldLists CollectWorld()
    {
        _world.Clear();
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var root in s.rootObjects)
                Collect(root);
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
                case MeshRenderer m when m.mesh != null: _world.meshes.Add(m); break;
                case SpriteRenderer sr when sr.sprite != null: _world.sprites.Add(sr); break;
                case TextMesh tm when !string.IsNullOrEmpty(tm.text): _world.texts.Add(tm); break;
            }
        }
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject);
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

    unsafe void Draw3D(Camera cam, WorldLists world)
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

        SetFrameLight(cam, world.meshes);

        // Opaque first; see-through meshes after, far to near, so they blend over what is behind them.
        var camPos = cam.transform.position;
        var transparent = _transparent;
        transparent.Clear();
        foreach (var r in world.meshes)
        {
            if (r.color.a < 0.999f) { transparent.Add((r, Vector3.DistanceSquared(r.transform.position, camPos))); continue; }
            DrawMeshRenderer(r);
        }
        transparent.Sort((a, b) => b.d.CompareTo(a.d));
        foreach (var (r, _) in transparent) DrawMeshRenderer(r);

        DrawSprites(world.sprites, camPos);
        DrawWorldText(cam, world.texts);

        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
    }

    unsafe void DrawMeshRenderer(MeshRenderer r)
    {
        var entry = Upload(r.mesh!);
        if (entry == null) return;
        SetSurface(r);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.color);
        // Raylib's matrices are column-vector: the transpose of ours.
        Raylib.DrawMesh(entry.mesh, _material, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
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

    void DrawSprites(List<SpriteRenderer> sprites, Vector3 camPos)
    {
        if (sprites.Count == 0) return;
        // By sorting order, then far to near; the collection index keeps equal sprites in scene order.
        var ordered = _sprites;
        ordered.Clear();
        for (var i = 0; i < sprites.Count; i++) ordered.Add((sprites[i], i, Vector3.DistanceSquared(sprites[i].transform.position, camPos)));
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
        public TextLayout layout = null!;
    }

    readonly ConditionalWeakTable<TextMesh, WorldTextLayout> _worldLayouts = new();

    /// <summary>
    /// World text as glyph quads in the 3D pass, far to near, tested against the depth of what was drawn before it
    /// (so a label behind a box is hidden) without writing depth itself (so glyphs do not cut into each other).
    /// A billboard faces the camera; otherwise the text lies in its object's XY plane, read from the -Z side.
    /// </summary>
    void DrawWorldText(Camera cam, List<TextMesh> texts)
    {
        if (texts.Count == 0 || _text == null) return;
        var items = _worldTexts;
        items.Clear();
        foreach (var t in texts)
        {
            var sp = cam.WorldToScreenPoint(t.transform.position);
            if (t.billboard && sp.Z <= cam.nearClipPlane) continue;
            items.Add((t, sp));
        }
        if (items.Count == 0) return;
        items.Sort((a, b) => b.s.Z.CompareTo(a.s.Z));
        var camRight = cam.transform.right;
        var camUp = cam.transform.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        try
        {
            foreach (var (t, sp) in items)
            {
                try { DrawWorldText(cam, t, sp, camRight, camUp); }
                catch (Exception e) { Log.Exception(e, "drawing " + t.name); }
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally { Rlgl.EnableDepthMask(); }
    }

    void DrawWorldText(Camera cam, TextMesh t, Vector3 sp, Vector3 camRight, Vector3 camUp)
    {
        var worldHeight = t.characterSize * MathF.Abs(t.transform.lossyScale.Y);
        if (worldHeight <= 0) return;
        var depth = Math.Max(sp.Z, cam.nearClipPlane);
        var projected = cam.orthographic
            ? worldHeight * Screen.height / (2 * cam.orthographicSize)
            : worldHeight * Screen.height / (2 * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2) * depth);
        if (projected < 1) return;
        var px = WorldTextSizes[^1];
        foreach (var size in WorldTextSizes) if (size >= projected) { px = size; break; }

        var cached = _worldLayouts.GetOrCreateValue(t);
        if (cached.layout == null || cached.text != t.text || cached.color != t.color || cached.px != px)
        {
            cached.text = t.text;
            cached.color = t.color;
            cached.px = px;
            cached.layout = TextLayout.Build(RichText.Parse(t.text, t.color), px, false, float.PositiveInfinity, 1f, Measure);
        }
        var layout = cached.layout;

        // One layout pixel in world units, along the text's right and down.
        Vector3 origin, right, down;
        if (t.billboard)
        {
            var k = worldHeight / px;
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
        var (ax, ay) = AnchorFactors(t.anchor);
        var y = -layout.height * ay;
        foreach (var line in layout.lines)
        {
            var x = -layout.width * ax + (layout.width - line.width) * ax;
            foreach (var seg in line.segments)
            {
                var dy = (line.height / 1.2f - seg.size) * 0.8f;
                _text!.DrawInWorld(seg.text, new Vector2(x + seg.x, y + Math.Max(0, dy)), seg.size, seg.bold, ToRl(seg.color), origin, right, down);
            }
            y += line.height;
        }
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
        if (_shaderOk) Raylib.UnloadShader(_shader);
        _shaderOk = false;
    }
}
