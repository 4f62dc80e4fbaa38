using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Spinora.Engine;

/// <summary>
/// Text through a system TrueType font found with fontconfig, rasterised at each pixel size asked (cached), so
/// small and large text are both sharp. Raylib's built-in font stands in when no font file is found.
/// </summary>
internal sealed class RaylibText : IDisposable
{
    const int MaxSizesPerStyle = 40;
    static readonly int[] Codepoints = BuildCodepoints();

    readonly string? _regularPath;
    readonly string? _boldPath;
    readonly Dictionary<(bool bold, int size), Font> _fonts = new();
    Font _fallback;

    /// <summary>Asks fontconfig for the regular and the bold font, both at once, off the calling thread.</summary>
    public static Task<(string? regular, string? bold)> FindFontsAsync()
    {
        var regular = Task.Run(() => FindFont("sans"));
        var bold = Task.Run(() => FindFont("sans:bold"));
        return Task.WhenAll(regular, bold).ContinueWith(_ => (regular.Result, bold.Result), TaskScheduler.Default);
    }

    public RaylibText((string? regular, string? bold) fonts)
    {
        _regularPath = fonts.regular;
        _boldPath = fonts.bold ?? _regularPath;
        _fallback = Raylib.GetFontDefault();
        if (_regularPath == null) Log.Info("No TrueType font found through fontconfig; using the built-in font");
    }

    public bool HasTrueType => _regularPath != null;
    public string? FontPath => _regularPath;

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        // Punctuation and signs a game text may hold: dashes, quotes, bullet, ellipsis, euro, arrows, check mark.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x25B2, 0x25BC, 0x2039, 0x203A]);
        return list.ToArray();
    }

    static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["--format=%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            var ext = Path.GetExtension(path).ToLowerInvariant();
            // Raylib reads TrueType and OpenType outlines; other formats (bitmap fonts) would fail to load.
            return File.Exists(path) && (ext == ".ttf" || ext == ".otf") ? path : null;
        }
        catch (Exception) { return null; }
    }

    /// <summary>The font for a pixel size, and the size to pass when drawing with it.</summary>
    public (Font font, float size, float spacing) Get(float pixelSize, bool bold)
    {
        var px = Math.Clamp((int)MathF.Round(pixelSize), 4, 256);
        var path = bold ? _boldPath : _regularPath;
        if (path == null) return (_fallback, pixelSize, pixelSize / 10f);
        if (_fonts.TryGetValue((bold, px), out var f)) return (f, px, 0);
        if (_fonts.Count(k => k.Key.bold == bold) >= MaxSizesPerStyle)
        {
            // Enough atlases: scale the nearest one rather than make another.
            var best = _fonts.Where(k => k.Key.bold == bold).MinBy(k => Math.Abs(k.Key.size - px));
            return (best.Value, pixelSize, 0);
        }
        var font = Raylib.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            _fonts[(bold, px)] = _fallback;
            return (_fallback, pixelSize, pixelSize / 10f);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        _fonts[(bold, px)] = font;
        return (font, px, 0);
    }

    // The loader keeps a copy of every glyph's pixels beside the atlas, for drawing text into images on the CPU,
    // which nothing here does: texts draw from the atlas and measure from the glyphs' metrics. Freed, and nulled so
    // that unloading the font frees nothing twice.
    static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, pixelSize);
        var (font, size, spacing) = Get(pixelSize, bold);
        var m = Raylib.MeasureTextEx(font, text, size, spacing);
        var scale = pixelSize / size;
        return new Vector2(m.X * scale, pixelSize);
    }

    public void Draw(string text, Vector2 topLeft, float pixelSize, bool bold, RColor color)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        var (font, size, spacing) = Get(pixelSize, bold);
        var scale = pixelSize / size;
        // Whole pixels keep glyphs drawn at their own size crisp.
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        Raylib.DrawTextEx(font, text, pos, size * scale, spacing * scale, color);
    }

    /// <summary>A text's glyphs as quads in layout pixels with their atlas, worked out once and drawn in any pose.</summary>
    internal sealed class GlyphRun
    {
        public uint texture;
        public RColor color;
        // Per glyph: x0, y0, x1, y1, u0, v0, u1, v1.
        public float[] quads = [];
        public int glyphs;
    }

    /// <summary>The glyph quads of a text with its top left at <paramref name="topLeft"/> (layout pixels); null when nothing shows.</summary>
    public unsafe GlyphRun? BuildRun(string text, Vector2 topLeft, float pixelSize, bool bold, RColor color)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return null;
        var (font, size, spacing) = Get(pixelSize, bold);
        if (font.BaseSize <= 0 || font.Texture.Width <= 0 || font.Texture.Height <= 0) return null;
        var scale = pixelSize / font.BaseSize;
        var gap = spacing * pixelSize / size;
        var pad = (float)font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var run = new GlyphRun { texture = font.Texture.Id, color = color, quads = new float[text.Length * 8] };
        var x = topLeft.X;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            var gi = Raylib.GetGlyphIndex(font, cp);
            var g = font.Glyphs[gi];
            var rec = font.Recs[gi];
            if (cp != ' ' && cp != '\t')
            {
                var q = run.quads.AsSpan(run.glyphs++ * 8, 8);
                q[0] = x + (g.OffsetX - pad) * scale;
                q[1] = topLeft.Y + (g.OffsetY - pad) * scale;
                q[2] = q[0] + (rec.Width + 2 * pad) * scale;
                q[3] = q[1] + (rec.Height + 2 * pad) * scale;
                q[4] = (rec.X - pad) / tw; q[5] = (rec.Y - pad) / th;
                q[6] = (rec.X + rec.Width + pad) / tw; q[7] = (rec.Y + rec.Height + pad) / th;
            }
            x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale + gap;
        }
        return run.glyphs == 0 ? null : run;
    }

    /// <summary>Draws a run in the 3D pass: a layout pixel is <paramref name="right"/> and <paramref name="down"/> in the world.
    /// Runs of one atlas drawn one after another go to the GPU as one draw.</summary>
    public static void DrawRun(GlyphRun run, Vector3 origin, Vector3 right, Vector3 down)
    {
        Rlgl.CheckRenderBatchLimit(4 * run.glyphs);
        Rlgl.SetTexture(run.texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(run.color.R, run.color.G, run.color.B, run.color.A);
        var q = run.quads;
        for (var i = 0; i < run.glyphs; i++)
        {
            var k = i * 8;
            Corner(origin, right, down, q[k], q[k + 1], q[k + 4], q[k + 5]);
            Corner(origin, right, down, q[k], q[k + 3], q[k + 4], q[k + 7]);
            Corner(origin, right, down, q[k + 2], q[k + 3], q[k + 6], q[k + 7]);
            Corner(origin, right, down, q[k + 2], q[k + 1], q[k + 6], q[k + 5]);
        }
        Rlgl.End();
    }

    static void Corner(Vector3 origin, Vector3 right, Vector3 down, float x, float y, float u, float v)
    {
        var p = origin + right * x + down * y;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Font atlases loaded and their pixel bytes, in the format each was uploaded in (the loader makes them
    /// grey and alpha, two bytes a texel).</summary>
    public (int count, long bytes) AtlasStats
    {
        get
        {
            var n = 0;
            long bytes = 0;
            foreach (var f in _fonts.Values.Distinct())
            {
                if (f.Texture.Id == _fallback.Texture.Id) continue;
                n++;
                bytes += Raylib.GetPixelDataSize(f.Texture.Width, f.Texture.Height, f.Texture.Format);
            }
            return (n, bytes);
        }
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values.Distinct())
            if (f.Texture.Id != _fallback.Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
