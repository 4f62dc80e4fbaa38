using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Spinora.Engine;

// On a software rasteriser the window's back buffer is the rasteriser's own memory, copied out at each swap and kept
// as it was (checked once when the window opens, see ProbeKeptBackBuffer). Then the window itself holds the frame:
// only where the 3D pass changed or the UI did is it drawn again, straight into the window over the still layer,
// with the UI items that reach in, clipped to that place. After a frame drawn the plain way, a resize or something
// else drawing in the window, the whole window is drawn once. Where the buffer is not kept (a GPU's swap chain), a
// 3D layer holds the pass and goes onto the window whole.
public sealed partial class RaylibBackend
{
    const uint GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    [DllImport("libGL.so.1", EntryPoint = "glGetError")]
    static extern uint GlGetError();

    // Whether the still layer's depth copies into the window's depth buffer (their formats may not match): not yet
    // known, yes, or no (then the still meshes' depth is drawn again instead).
    int _depthCopies;

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern unsafe void GlReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);

    /// <summary>Whether the window's back buffer holds the last frame after a swap (so a frame may draw only what
    /// changed). A test turns it off to draw through the 3D layer, as where it is not kept.</summary>
    public bool BackBufferKept
    {
        get => _backBufferKept;
        set
        {
            if (_backBufferKept == value) return;
            _backBufferKept = value;
            _layerValid = false;
            _presented = false;
        }
    }

    bool _backBufferKept;

    /// <summary>The pixels of the window the last frame drew (all of them when it could not keep the rest).</summary>
    public float LastPresentedArea { get; private set; }

    // Where the window is drawn again this frame: a few rectangles, so a change at one side of the screen and one at
    // the other do not draw everything between them.
    const int MaxDamage = 6;
    readonly Rect[] _damage = new Rect[MaxDamage + 1];
    int _damageCount;

    void AddDamage(Rect r)
    {
        r = Clip(r, Width, Height);
        if (Empty(r)) return;
        // One that touches another joins it, and the grown one may then touch a third.
        for (var i = 0; i < _damageCount; i++)
            if (Overlaps(Grow(_damage[i], 1), r))
            {
                r = Union(r, _damage[i]);
                _damage[i] = _damage[--_damageCount];
                i = -1;
            }
        _damage[_damageCount++] = r;
        if (_damageCount <= MaxDamage) return;
        // Too many: the two whose union adds the least join.
        int bi = 0, bj = 1;
        var best = float.MaxValue;
        for (var i = 0; i < _damageCount; i++)
            for (var j = i + 1; j < _damageCount; j++)
            {
                var u = Union(_damage[i], _damage[j]);
                var grow = u.width * u.height - _damage[i].width * _damage[i].height - _damage[j].width * _damage[j].height;
                if (grow < best) (best, bi, bj) = (grow, i, j);
            }
        var joined = Union(_damage[bi], _damage[bj]);
        _damage[bj] = _damage[--_damageCount];
        _damage[bi] = _damage[--_damageCount];
        AddDamage(joined);
    }

    // Whether the back buffer holds the frame this path drew last, and the UI as it drew it, item by item.
    bool _presented;
    // Whether the still layer was copied into the window once (its copy programs compiled).
    bool _stillCopied;
    UIState[] _uiStates = [];
    int _uiCount;

    /// <summary>Something else drew in the window (a bench's own loop): the next frame draws all of it again.</summary>
    public void WindowDrawnElsewhere() => _presented = false;

    /// <summary>What an item of the UI showed when drawn: everything DrawImage and DrawLabel read, and where it reached.</summary>
    struct UIState
    {
        public Graphic? graphic;
        public Rect rect, reach;
        public Rect? clip;
        public Color color, labelColor;
        public float scale, size, spacing;
        public object? sprite;
        public long version;
        public int flags, caret;

        public bool SameAs(in UIState o) => ReferenceEquals(graphic, o.graphic) && rect == o.rect && clip == o.clip
            && color == o.color && labelColor == o.labelColor && scale == o.scale && size == o.size && spacing == o.spacing
            && ReferenceEquals(sprite, o.sprite) && version == o.version && flags == o.flags && caret == o.caret;
    }

    UIState StateOf(in UIDrawItem it)
    {
        var s = new UIState { graphic = it.graphic, rect = it.screenRect, clip = it.clip, color = it.color, scale = it.pixelScale, reach = it.screenRect };
        switch (it.graphic)
        {
            case Label l:
                s.labelColor = l.color;
                s.size = l.fontSize;
                s.spacing = l.lineSpacing;
                s.version = l.TextVersion;
                s.caret = l._caretIndex;
                s.flags = (int)l.alignment | (int)l.fontStyle << 8 | (l.richText ? 1 << 10 : 0) | (l.wordWrap ? 1 << 11 : 0) | (l._clip ? 1 << 12 : 0);
                s.reach = LabelReach(l, it);
                break;
            case Image img:
                s.sprite = img.sprite;
                s.version = img.sprite?.version ?? 0;
                s.size = img.fillAmount;
                s.spacing = img.cornerRadius;
                s.flags = (int)img.type | (int)img.fillMethod << 4 | img.fillOrigin << 8 | (img.fillClockwise ? 1 << 12 : 0) | (img.preserveAspect ? 1 << 13 : 0);
                break;
        }
        return s;
    }

    // A label's glyphs may run past its rectangle (a long word, no wrapping): where they can reach, with room for overhang.
    Rect LabelReach(Label label, in UIDrawItem it)
    {
        var r = it.screenRect;
        var px = label.fontSize * it.pixelScale;
        if (_text == null || px < 1) return r;
        var layout = LayoutOf(label, it, px);
        var (ax, ay) = AnchorFactors(label.alignment);
        var x0 = r.x + (r.width - layout.width) * ax;
        var y0 = r.y + (r.height - layout.height) * ay;
        var text = new Rect(x0, y0, layout.width, layout.height);
        // A one-line field slides its text to keep the caret in view, always inside its rectangle's clip.
        if (label._caretIndex >= 0 || label._clip) text = Union(text, new Rect(r.x - layout.width, y0, r.width + 2 * layout.width, layout.height));
        return Grow(Union(r, text), px * 0.5f + 2);
    }

    /// <summary>Where the back buffer is not kept: the 3D layer onto the window whole, the UI over it.</summary>
    void Present(Host host)
    {
        var w = Width;
        var h = Height;
        Blit(_layer.Id, 0, new Rect(0, 0, w, h), h, GL_COLOR_BUFFER_BIT);
        DrawUI(host.UI.BuildDrawList());
        LastPresentedArea = w * h;
        _presented = false;
    }

    /// <summary>
    /// Into the kept back buffer, in each place that changed: the still layer's colour and depth (its meshes' depth
    /// drawn again where the window's depth buffer takes no copy: measured under llvmpipe, the copy costs less), the
    /// moving casters' shadows over the still meshes, the moving meshes, sprites and world text, and the UI.
    /// </summary>
    void PresentDirect(Host host, Camera? cam, WorldLists world, Rect redrawn, bool whole, bool prepared)
    {
        var w = Width;
        var h = Height;
        var items = host.UI.BuildDrawList();
        whole |= !_presented;
        CollectDamage(items, redrawn, whole);
        // The first copy of the still layer compiles the rasteriser's copy programs (about 0.1 s under llvmpipe). A
        // first frame with no mesh (the login screen's) clears instead; the frame after it copies one pixel, so the
        // programs are ready before a room needs them and the first frame does not wait for them.
        if (!whole && !_stillCopied) AddDamage(new Rect(0, 0, 1, 1));
        if (_damageCount == 0 && !whole)
        {
            LastPresentedArea = 0;
            if (_backBufferKept) _putCount = 0;
            return;
        }
        if (cam != null && !prepared) PrepareMeshes(cam, world, _meshStates);
        if (whole)
        {
            _damageCount = 1;
            _damage[0] = new Rect(0, 0, w, h);
        }
        float area = 0;
        for (var i = 0; i < _damageCount; i++)
        {
            var d = _damage[i];
            area += d.width * d.height;
            Scissor(d, whole, h);
            // Without a camera, or with no mesh, the still layer holds the background alone.
            bool depth;
            if (world.meshes.Count == 0 && (whole || _stillCopied))
            {
                Raylib.ClearBackground(ToRl(_drawnBackground));
                depth = true;
            }
            else
            {
                depth = StillDepthInto(d, h, copyDepth: !_stillCopied || (cam != null && (whole || !RedrawStillDepth)));
                _stillCopied = true;
            }
            if (cam != null)
            {
                Rlgl.DisableBackfaceCulling();
                Begin3D(cam, world);
                if (!depth)
                {
                    GlClear(GL_DEPTH_BUFFER_BIT);
                    Rlgl.ColorMask(false, false, false, false);
                    _depthOnly = true;
                    try { DrawMeshes(world, Pass.Still, whole ? null : d); }
                    finally { _depthOnly = false; }
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ColorMask(true, true, true, true);
                    // A merged group draws once a pass; here each place is a pass of its own.
                    ForgetGroupsDrawn();
                }
                DrawMovingShadows(world, d);
                DrawMeshes(world, Pass.Moving, d);
                DrawSprites(world.sprites, cam.transform.position, d);
                DrawWorldText(cam, world, d);
                End3D();
                ForgetGroupsDrawn();
            }
            if (whole) DrawUI(items);
            else DrawUIWithin(items, d, h);
        }
        Rlgl.DisableScissorTest();
        LastPresentedArea = area;
        if (!whole && _backBufferKept) _putCount = _damageCount;
    }

    /// <summary>Draws the still meshes' depth again instead of copying the still layer's, as where the window's depth
    /// buffer takes no copy (a test draws both ways).</summary>
    internal bool RedrawStillDepth { get; set; }

    /// <summary>How many times the still layer's colour and depth were copied into the window.</summary>
    internal int StillCopies { get; private set; }

    /// <summary>The still layer's colour into the window there, with its depth where the window's takes it: whether it did.</summary>
    bool StillDepthInto(Rect d, int h, bool copyDepth)
    {
        if (_depthCopies < 0 || !copyDepth)
        {
            Blit(_still.Id, 0, d, h, GL_COLOR_BUFFER_BIT);
            return false;
        }
        if (_depthCopies == 0) for (var i = 0; i < 32 && GlGetError() != 0; i++) { }
        Blit(_still.Id, 0, d, h, GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT);
        StillCopies++;
        if (_depthCopies > 0) return true;
        _depthCopies = GlGetError() == 0 ? 1 : -1;
        if (_depthCopies > 0) return true;
        Log.Info("The window's depth buffer takes no copy of the still layer's; its meshes' depth is drawn again instead");
        Blit(_still.Id, 0, d, h, GL_COLOR_BUFFER_BIT);
        return false;
    }

    /// <summary>The frame's places to draw again: where the 3D pass changed and where the UI did, item by item.</summary>
    void CollectDamage(IReadOnlyList<UIDrawItem> items, Rect redrawn, bool whole)
    {
        _damageCount = 0;
        if (!whole) AddDamage(redrawn);
        if (_uiStates.Length < items.Count) Array.Resize(ref _uiStates, Math.Max(items.Count, _uiStates.Length * 2));
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            var now = StateOf(items[i]);
            if (!whole)
            {
                if (i >= _uiCount) AddDamage(now.reach);
                else if (!now.SameAs(_uiStates[i]))
                {
                    AddDamage(_uiStates[i].reach);
                    AddDamage(now.reach);
                }
            }
            _uiStates[i] = now;
        }
        // Items gone from the end leave their place to be drawn again.
        for (var i = n; i < _uiCount; i++)
        {
            if (!whole) AddDamage(_uiStates[i].reach);
            _uiStates[i] = default;
        }
        _uiCount = n;
        _presented = true;
    }

    /// <summary>The UI items that reach into <paramref name="within"/>, drawn clipped to it.</summary>
    void DrawUIWithin(IReadOnlyList<UIDrawItem> items, Rect within, int h)
    {
        Rlgl.DisableDepthTest();
        Scissor(within, false, h);
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.screenRect.width <= 0 || it.screenRect.height <= 0 || !Overlaps(_uiStates[i].reach, within)) continue;
            Rect? own = null;
            if (it.clip is { } c)
            {
                own = Clip(Intersect(c, within), Width, Height);
                if (Empty(own.Value)) continue;
                Scissor(own.Value, false, h);
            }
            try
            {
                switch (it.graphic)
                {
                    case Image img: DrawImage(img, it); break;
                    case Label label: DrawLabel(label, it); break;
                }
            }
            catch (Exception e) { Log.Exception(e, "drawing " + it.graphic.name); }
            finally { if (own.HasValue) Scissor(within, false, h); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Two frames of nearly black, each a shade apart, with a swap after each: the back buffer is kept when it then
    /// still holds the frame just shown (not the one before it, as a pair of buffers taking turns would).
    /// </summary>
    unsafe bool ProbeKeptBackBuffer()
    {
        try
        {
            Span<RColor> shades = [new RColor(1, 2, 3, 255), new RColor(3, 2, 1, 255)];
            byte* px = stackalloc byte[4];
            foreach (var shade in shades)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(shade);
                Raylib.EndDrawing();
                GlReadPixels(0, 0, 1, 1, GL_RGBA, GL_UNSIGNED_BYTE, px);
                if (px[0] != shade.R || px[1] != shade.G || px[2] != shade.B) return false;
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
