using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spinora.Engine;

// A software rasteriser (Mesa's llvmpipe) pays for every pixel it fills and shades, so on one the 3D pass is kept in
// render targets between frames and only the part of the screen that changed is drawn again. Two layers: the still
// layer holds the opaque meshes that have not changed for a few frames (colour and depth); the 3D layer is the still
// layer with everything else drawn over it (meshes that move or just changed, see-through meshes, sprites, world
// text). Each frame the still layer is drawn again where a mesh joined or left it or a still caster's shadow moved,
// and the 3D layer where anything changed (where it stood last frame and stands now, moving casters' shadows too):
// the still layer's colour and depth are copied there and the rest drawn over them, with the scissor, drawing only
// what reaches in. The camera, the light, the window's size or the scene's make-up changing draws both in full. Where
// the window's back buffer is kept, the window stands in for the 3D layer (Presentation.cs). A GPU keeps its
// multisampled window and draws every frame in full.
public sealed partial class RaylibBackend
{
    const int GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40;
    const int GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x100;

    // Raylib-cs 7.0.2 declares rlBlitFramebuffer without its arguments; the native function takes the two corner pairs.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void RlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Whether frames keep the 3D pass and redraw only what changed (on by default where no samples are
    /// drawn); off, every frame is drawn in full. A test turns it off to draw the same frame both ways.</summary>
    public bool FrameCache { get; set; } = true;

    /// <summary>Frames since the window opened whose 3D layer was drawn in full, in part, or not at all (a bench and the tests read them).</summary>
    public (int full, int partial, int kept) FrameCacheCounts => (_fullFrames, _partialFrames, _keptFrames);

    /// <summary>The screen rectangle the last frame drew the 3D layer in again (empty when it kept all of it).</summary>
    public Rect LastRedrawn { get; private set; }

    /// <summary>A mesh that has not changed for this many frames goes into the still layer.</summary>
    const int StillAfter = 10;

    int _fullFrames, _partialFrames, _keptFrames, _frameNo;
    RenderTexture2D _still, _layer;
    bool _layersOk;

    // What the layers were drawn with; any of it changing draws them anew.
    long _drawnVersion = -1;
    Matrix4x4 _drawnView, _drawnProj;
    Color _drawnBackground;
    Vector3 _drawnLightDir, _drawnLight, _drawnAmbient;
    bool _drawnCamera;
    bool _layerValid;
    Matrix4x4 _viewProj;
    int _vw, _vh;

    // Per item of the world lists, in their order: what it showed when last drawn and where on the screen.
    internal struct MeshState
    {
        public Matrix4x4 pose; public Color color; public Mesh? mesh; public int meshVersion; public bool unlit; public Surface surface;
        public Rect rect;
        /// <summary>The frame it last changed in, and whether the still layer holds it.</summary>
        public int changed; public bool still;
    }
    struct TextState { public string? text; public Color color; public Matrix4x4 pose; public float size; public TextAnchor anchor; public bool billboard; public Rect rect; }
    struct SpriteState { public Sprite? sprite; public int version; public Color color; public Vector2 size; public int order; public Matrix4x4 pose; public Rect rect; }
    MeshState[] _meshStates = [];
    MeshRenderer?[] _meshOwners = [];
    TextState[] _textStates = [];
    SpriteState[] _spriteStates = [];
    readonly Dictionary<MeshRenderer, MeshState> _carried = new(ReferenceEqualityComparer.Instance);
    // The frame's shadow casters, split: those the still layer holds (standing still) and those that move, whose
    // shadows are drawn each frame over the still layer's meshes (so a rolling ball leaves the still layer alone).
    readonly Vector4[] _frameCasters = new Vector4[MaxShadowCasters];
    readonly int[] _frameCasterIndex = new int[MaxShadowCasters];
    // Whether _frameCasters are this frame's (the cached path collects them before it draws), so each pass takes them
    // rather than walking every mesh again.
    int _frameCasterCount;
    bool _frameCastersFresh;
    readonly Vector4[] _stillCasters = new Vector4[MaxShadowCasters], _drawnStill = new Vector4[MaxShadowCasters];
    readonly Vector4[] _movingCasters = new Vector4[MaxShadowCasters], _drawnMoving = new Vector4[MaxShadowCasters];
    int _stillCasterCount, _drawnStillCount, _movingCasterCount, _drawnMovingCount;
    /// <summary>Where this frame's moving casters' shadows can fall on the screen.</summary>
    Rect _movingShadows;

    bool UseFrameCache => FrameCache && !Multisampling && Raylib.GetRenderWidth() == Width && Raylib.GetRenderHeight() == Height;

    void DrawFrameCached(Host host, Camera? cam, WorldLists world)
    {
        var w = Width;
        var h = Height;
        if (!EnsureLayers(w, h)) { DrawFrameFull(host, cam, world); return; }
        _vw = w;
        _vh = h;
        _frameNo++;

        var full = !_layerValid || world.version != _drawnVersion || (cam != null) != _drawnCamera;
        var background = cam?.backgroundColor ?? Color.black;
        if (background != _drawnBackground) full = true;
        Vector3 dir = default, light = default, ambient = default;
        if (cam != null)
        {
            var view = cam.viewMatrix;
            var proj = GlProjection(cam);
            if (view != _drawnView || proj != _drawnProj) full = true;
            _drawnView = view;
            _drawnProj = proj;
            _viewProj = view * proj;
            (dir, light, ambient) = FrameLight();
            if (dir != _drawnLightDir || light != _drawnLight || ambient != _drawnAmbient) full = true;
        }
        if (world.version != _drawnVersion) CarryStates(world);
        _drawnLightDir = dir;
        _drawnLight = light;
        _drawnAmbient = ambient;
        _drawnBackground = background;
        _drawnCamera = cam != null;
        _drawnVersion = world.version;

        var (still, moving) = cam == null ? default : Damage(cam, world, full);
        if (full) still = moving = new Rect(0, 0, w, h);
        else { still = Clip(still, w, h); moving = Clip(Union(moving, still), w, h); }
        LastRedrawn = moving;

        // With the window's back buffer kept, the window itself holds the 3D pass under the UI: what changed is drawn
        // straight into it (Presentation.cs), over the still layer's colour, and no 3D layer is kept apart.
        var direct = BackBufferKept;
        var prepared = false;
        if (!Empty(moving))
        {
            if (full) _fullFrames++; else _partialFrames++;
            if (cam != null) PrepareMeshes(cam, world, _meshStates);
            prepared = true;
            if (!Empty(still))
            {
                Raylib.BeginTextureMode(_still);
                Scissor(still, full, h);
                Raylib.ClearBackground(ToRl(background));
                Rlgl.DisableBackfaceCulling();
                if (cam != null)
                {
                    Begin3D(cam, world, stillCasters: true);
                    DrawMeshes(world, Pass.Still, full ? null : still);
                    End3D();
                }
                Rlgl.DisableScissorTest();
                Raylib.EndTextureMode();
            }
            _layerValid = true;
        }
        else _keptFrames++;
        if (direct)
        {
            PresentDirect(host, cam, world, moving, full, prepared);
            return;
        }

        if (!Empty(moving))
        {
            // The still layer's colour and depth under what is drawn over it.
            Blit(_still.Id, _layer.Id, moving, h, GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT);
            if (cam != null)
            {
                Raylib.BeginTextureMode(_layer);
                Scissor(moving, full, h);
                Rlgl.DisableBackfaceCulling();
                Begin3D(cam, world);
                DrawMovingShadows(world, moving);
                DrawMeshes(world, Pass.Moving, full ? null : moving);
                DrawSprites(world.sprites, cam.transform.position, full ? null : moving);
                DrawWorldText(cam, world, full ? null : moving);
                End3D();
                Rlgl.DisableScissorTest();
                Raylib.EndTextureMode();
            }
        }

        // The layer onto the window, as it is (its rows and the window's run the same way), then the UI over it.
        Present(host);
    }

    static void Scissor(Rect r, bool full, int h)
    {
        if (full) return;
        Rlgl.DrawRenderBatchActive();
        // The scissor's rows count up from the bottom, as GL's do.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)r.x, h - (int)(r.y + r.height), (int)r.width, (int)r.height);
    }

    static void Blit(uint from, uint to, Rect r, int h, int what)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, from);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, to);
        var (x0, y0, x1, y1) = GlPixels(r, h);
        RlBlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, what);
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    /// <summary>A screen rectangle's pixels as GL counts them (rows from the bottom), where the copies and puts go.</summary>
    static (int x0, int y0, int x1, int y1) GlPixels(Rect r, int h) => ((int)r.x, h - (int)r.yMax, (int)r.xMax, h - (int)r.y);

    bool EnsureLayers(int w, int h)
    {
        if (_layersOk && _still.Texture.Width == w && _still.Texture.Height == h && (BackBufferKept || _layer.Id != 0)) return true;
        ReleaseLayers();
        _still = Raylib.LoadRenderTexture(w, h);
        // Drawing straight into a kept back buffer needs no 3D layer.
        if (!BackBufferKept) _layer = Raylib.LoadRenderTexture(w, h);
        _layersOk = Raylib.IsRenderTextureValid(_still) && (BackBufferKept || Raylib.IsRenderTextureValid(_layer));
        if (!_layersOk)
        {
            Log.Warning("No render targets for the 3D layers; every frame is drawn in full");
            ReleaseLayers();
            FrameCache = false;
        }
        return _layersOk;
    }

    void ReleaseLayers()
    {
        if (_still.Id != 0) Raylib.UnloadRenderTexture(_still);
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _still = default;
        _layer = default;
        _layersOk = false;
        _layerValid = false;
    }

    // The scene's make-up changed and its lists were collected anew: each mesh keeps its history (how long it has
    // stood still, whether the still layer holds it), so a chip laid leaves the rest of the table in the still layer.
    void CarryStates(WorldLists world)
    {
        _carried.Clear();
        for (var i = 0; i < _meshOwners.Length; i++)
            if (_meshOwners[i] is { } owner) _carried[owner] = _meshStates[i];
        var meshes = world.meshes;
        if (_meshStates.Length < meshes.Count)
        {
            _meshStates = new MeshState[meshes.Count];
            _meshOwners = new MeshRenderer?[meshes.Count];
        }
        // What lay past the new lists' ends is let go, so the last scene's meshes are not held.
        Array.Clear(_meshOwners);
        Array.Clear(_meshStates);
        for (var i = 0; i < meshes.Count; i++)
        {
            _meshOwners[i] = meshes[i];
            _meshStates[i] = _carried.TryGetValue(meshes[i], out var s) ? s : new MeshState { changed = _frameNo, rect = default };
        }
        _carried.Clear();
        Array.Clear(_textStates);
        Array.Clear(_spriteStates);
    }

    /// <summary>Where on the screen the still layer and the 3D layer must be drawn again (empty rectangles when nowhere);
    /// on a full frame it only takes down where everything stands.</summary>
    (Rect still, Rect moving) Damage(Camera cam, WorldLists world, bool full)
    {
        Rect d = default, ds = default;
        var meshes = world.meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            ref var s = ref _meshStates[i];
            var pose = r.transform.localToWorldMatrix;
            var mesh = r.mesh;
            var version = mesh?.version ?? 0;
            var same = pose == s.pose && r.color == s.color && ReferenceEquals(mesh, s.mesh) && version == s.meshVersion
                && r.unlit == s.unlit && r.surface == s.surface;
            var old = s.rect;
            if (!same || full)
            {
                var rect = mesh is null ? default : MeshBounds(pose, mesh);
                if (!full) d = Union(Union(d, old), rect);
                var changed = same ? s.changed : _frameNo;
                s = new MeshState { pose = pose, color = r.color, mesh = mesh, meshVersion = version, unlit = r.unlit, surface = r.surface, rect = rect, changed = changed, still = s.still };
            }
            var still = mesh != null && r.color.a >= 0.999f && _frameNo - s.changed >= StillAfter;
            if (still != s.still)
            {
                // Leaving the still layer, it is still drawn there where it stood; joining, it is drawn where it stands.
                if (!full) ds = Union(ds, s.still ? old : s.rect);
                s.still = still;
            }
        }

        var sprites = world.sprites;
        if (_spriteStates.Length < sprites.Count || full) Array.Resize(ref _spriteStates, Math.Max(_spriteStates.Length, sprites.Count));
        for (var i = 0; i < sprites.Count; i++)
        {
            var sr = sprites[i];
            ref var s = ref _spriteStates[i];
            var pose = sr.transform.localToWorldMatrix;
            var version = sr.sprite?.version ?? 0;
            if (!full && pose == s.pose && ReferenceEquals(sr.sprite, s.sprite) && version == s.version && sr.color == s.color
                && sr.size == s.size && sr.sortingOrder == s.order) continue;
            var half = new Vector3(sr.size.X / 2, sr.size.Y / 2, 0);
            var rect = sr.sprite == null ? default : Bounds(pose, -half, half);
            if (!full) d = Union(Union(d, s.rect), rect);
            s = new SpriteState { sprite = sr.sprite, version = version, color = sr.color, size = sr.size, order = sr.sortingOrder, pose = pose, rect = rect };
        }

        var texts = world.texts;
        if (_textStates.Length < texts.Count || full) Array.Resize(ref _textStates, Math.Max(_textStates.Length, texts.Count));
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            ref var s = ref _textStates[i];
            var pose = t.transform.localToWorldMatrix;
            // Whether a chip above covers it follows its pile's meshes, whose changes are damage of their own.
            if (!full && pose == s.pose && ReferenceEquals(t.text, s.text) && t.color == s.color && t.characterSize == s.size
                && t.anchor == s.anchor && t.billboard == s.billboard) continue;
            var rect = TextBounds(cam, t);
            if (!full) d = Union(Union(d, s.rect), rect);
            s = new TextState { text = t.text, color = t.color, pose = pose, size = t.characterSize, anchor = t.anchor, billboard = t.billboard, rect = rect };
        }

        // Shadows fall outside their casters' own bounds: where each one lies now and lay last frame, on the still
        // layer for the casters it holds, over it for the others.
        var count = _frameCasterCount = FrameCasters(meshes, _frameCasters, _frameCasterIndex);
        _frameCastersFresh = true;
        _stillCasterCount = _movingCasterCount = 0;
        for (var i = 0; i < count; i++)
        {
            if (_meshStates[_frameCasterIndex[i]].still) _stillCasters[_stillCasterCount++] = _frameCasters[i];
            else _movingCasters[_movingCasterCount++] = _frameCasters[i];
        }
        ds = Union(ds, ShadowsMoved(_stillCasters, _stillCasterCount, _drawnStill, ref _drawnStillCount, full));
        d = Union(d, ShadowsMoved(_movingCasters, _movingCasterCount, _drawnMoving, ref _drawnMovingCount, full));
        _movingShadows = default;
        for (var i = 0; i < _movingCasterCount; i++) _movingShadows = Union(_movingShadows, ShadowBounds(_movingCasters[i]));
        return (ds, d);
    }

    /// <summary>Where shadows changed, from where they lay to where they lie now (kept for next frame).</summary>
    Rect ShadowsMoved(Vector4[] now, int count, Vector4[] drawn, ref int drawnCount, bool full)
    {
        var moved = full || count != drawnCount;
        for (var i = 0; i < count && !moved; i++) moved = now[i] != drawn[i];
        if (!moved) return default;
        Rect r = default;
        if (!full)
        {
            for (var i = 0; i < drawnCount; i++) r = Union(r, ShadowBounds(drawn[i]));
            for (var i = 0; i < count; i++) r = Union(r, ShadowBounds(now[i]));
        }
        Array.Copy(now, drawn, count);
        drawnCount = count;
        return r;
    }

    /// <summary>The still layer's meshes drawn again where moving casters' shadows fall (over their own colour and
    /// depth there), this time with every caster; before the moving meshes, so those still cover them.</summary>
    void DrawMovingShadows(WorldLists world, Rect within)
    {
        if (_movingCasterCount == 0) return;
        var r = Clip(Intersect(_movingShadows, within), Width, Height);
        if (Empty(r)) return;
        var h = Height;
        Scissor(r, false, h);
        DrawMeshes(world, Pass.Still, r);
        ForgetGroupsDrawn();
        Scissor(within, false, h);
    }

    /// <summary>The ground a caster's shadow can darken (see the lighting shader's shade): up to 0.4 below it, 2.3 radii round.</summary>
    Rect ShadowBounds(Vector4 c)
    {
        var spread = c.W * 2.3f;
        return Bounds(Matrix4x4.Identity, new Vector3(c.X - spread, c.Y - 0.45f, c.Z - spread), new Vector3(c.X + spread, c.Y, c.Z + spread));
    }

    // A text's glyph quads as DrawWorldText lays them, with room for the glyphs' overhang; empty when it draws nothing.
    Rect TextBounds(Camera cam, TextMesh t)
    {
        if (string.IsNullOrEmpty(t.text) || _text == null) return default;
        var sp = cam.WorldToScreenPoint(t.transform.position);
        if (t.billboard && sp.Z <= cam.nearClipPlane) return default;
        var layout = LayoutOf(cam, t, sp);
        if (layout == null || layout.runs.Count == 0) return default;
        var px = layout.px;
        Vector3 right, down;
        if (t.billboard)
        {
            var k = layout.worldHeight / px;
            right = cam.transform.right * k;
            down = -cam.transform.up * k;
        }
        else
        {
            var m = t.transform.localToWorldMatrix;
            var k = t.characterSize / px;
            right = Vector3.TransformNormal(Vector3.UnitX, m) * k;
            down = Vector3.TransformNormal(-Vector3.UnitY, m) * k;
        }
        var (ax, ay) = AnchorFactors(t.anchor);
        var lw = layout.layout.width;
        var lh = layout.layout.height;
        var pad = px * 0.5f + 2;
        float x0 = -lw * ax - pad, x1 = lw * (1 - ax) + pad, y0 = -lh * ay - pad, y1 = lh * (1 - ay) + pad;
        var o = t.transform.position;
        var r = default(Rect);
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(x0, y0), (x1, y0), (x0, y1), (x1, y1)])
        {
            var p = Project(o + right * x + down * y);
            if (p == null) return new Rect(0, 0, _vw, _vh);
            r = Union(r, new Rect(p.Value.X, p.Value.Y, 0.001f, 0.001f));
        }
        return Grow(r, 2);
    }

    /// <summary>From this many vertices on, a mesh's screen rectangle is that of its box; below, of its vertices.</summary>
    const int ExactBoundsUpTo = 2048;

    // A small mesh's screen rectangle from its vertices: a turning disc's box sweeps a rectangle up to twice the
    // disc's, frame after frame.
    Rect MeshBounds(Matrix4x4 model, Mesh mesh)
    {
        var verts = mesh.vertices;
        if (verts.Length == 0 || verts.Length > ExactBoundsUpTo) return Bounds(model, mesh.boundsMin, mesh.boundsMax);
        var m = model * _viewProj;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in verts)
        {
            if (ToScreen(Vector4.Transform(v, m)) is not { } p) return new Rect(0, 0, _vw, _vh);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Grow(new Rect(x0, y0, x1 - x0, y1 - y0), 2);
    }

    // The screen rectangle of a box in its object's space; the whole screen when part of it is behind the camera.
    Rect Bounds(Matrix4x4 model, Vector3 min, Vector3 max)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            if (Project(Vector3.Transform(c, model)) is not { } p) return new Rect(0, 0, _vw, _vh);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // A pixel round for the rasteriser's rounding.
        return Grow(new Rect(x0, y0, x1 - x0, y1 - y0), 2);
    }

    Vector2? Project(Vector3 world) => ToScreen(Vector4.Transform(new Vector4(world, 1), _viewProj));

    // A point in clip space to the screen; null behind the camera.
    Vector2? ToScreen(Vector4 clip) =>
        clip.W < 1e-4f ? null : new Vector2((clip.X / clip.W + 1) * 0.5f * _vw, (1 - clip.Y / clip.W) * 0.5f * _vh);

    static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    static bool Empty(Rect r) => r.width <= 0 || r.height <= 0;

    static Rect Union(Rect a, Rect b)
    {
        if (Empty(a)) return b;
        if (Empty(b)) return a;
        var x0 = MathF.Min(a.x, b.x);
        var y0 = MathF.Min(a.y, b.y);
        return new Rect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
    }

    static bool Overlaps(Rect a, Rect b) => !Empty(a) && a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    // To whole pixels inside the screen, growing outwards.
    static Rect Clip(Rect r, int w, int h)
    {
        if (Empty(r)) return default;
        var x0 = Math.Max(0, (int)MathF.Floor(r.x));
        var y0 = Math.Max(0, (int)MathF.Floor(r.y));
        var x1 = Math.Min(w, (int)MathF.Ceiling(r.xMax));
        var y1 = Math.Min(h, (int)MathF.Ceiling(r.yMax));
        return x1 <= x0 || y1 <= y0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
