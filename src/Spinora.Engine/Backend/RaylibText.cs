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

    public RaylibText()
    {
        _regularPath = FindFont("sans");
        _boldPath = FindFont("sans:bold") ?? _regularPath;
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
        _fonts[(bold, px)] = font;
        return (font, px, 0);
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

    public void Dispose()
    {
        foreach (var f in _fonts.Values.Distinct())
            if (f.Texture.Id != _fallback.Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
