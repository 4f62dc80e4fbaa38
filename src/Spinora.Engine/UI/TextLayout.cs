namespace Spinora.Engine;

/// <summary>Measures a text at a pixel size, bold or not: width and height.</summary>
public delegate System.Numerics.Vector2 TextMeasure(string text, float size, bool bold);

/// <summary>Runs broken into lines: what the renderer draws and what layout code measures.</summary>
public sealed class TextLayout
{
    public readonly record struct Segment(string text, Color color, bool bold, float size, float x, float width);
    public sealed record Line(List<Segment> segments, float width, float height);

    public List<Line> lines { get; } = new();
    public float width { get; private set; }
    public float height { get; private set; }

    /// <summary>Distance between the tops of two lines of text at <paramref name="size"/>.</summary>
    public static float LineHeight(float size, float spacing) => size * 1.2f * spacing;

    /// <summary>Lays out runs at <paramref name="size"/> pixels, breaking at spaces beyond <paramref name="maxWidth"/>.</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, float size, bool bold, float maxWidth, float spacing, TextMeasure measure)
    {
        var layout = new TextLayout();
        var segs = new List<Segment>();
        float x = 0, lineMax = 0;
        var lineHasWord = false;

        void EndLine()
        {
            // Trailing spaces do not count towards the width used for alignment.
            while (segs.Count > 0 && segs[^1].text.Trim().Length == 0) { x = segs[^1].x; segs.RemoveAt(segs.Count - 1); }
            if (segs.Count > 0 && segs[^1].text.EndsWith(' '))
            {
                var last = segs[^1];
                var t = last.text.TrimEnd(' ');
                var w = measure(t, last.size, last.bold).X;
                segs[^1] = last with { text = t, width = w };
                x = last.x + w;
            }
            var h = lineMax > 0 ? lineMax : size;
            layout.lines.Add(new Line(new List<Segment>(segs), x, LineHeight(h, spacing)));
            segs.Clear();
            x = 0; lineMax = 0; lineHasWord = false;
        }

        foreach (var run in runs)
        {
            var rs = run.size ?? size;
            var rb = run.bold || bold;
            foreach (var token in Tokens(run.text))
            {
                if (token == "\n") { EndLine(); continue; }
                var isSpace = token[0] == ' ';
                if (isSpace && !lineHasWord && layout.lines.Count > 0 && segs.Count == 0) continue; // no leading blanks on wrapped lines
                var w = measure(token, rs, rb).X;
                if (!isSpace && lineHasWord && x + w > maxWidth + 0.5f) EndLine();
                // Consecutive tokens of one style share a segment, so a line draws in few calls.
                if (segs.Count > 0 && segs[^1].color == run.color && segs[^1].bold == rb && segs[^1].size == rs)
                {
                    var last = segs[^1];
                    var joined = last.text + token;
                    var jw = measure(joined, rs, rb).X;
                    segs[^1] = last with { text = joined, width = jw };
                    x = last.x + jw;
                }
                else
                {
                    segs.Add(new Segment(token, run.color, rb, rs, x, w));
                    x += w;
                }
                lineMax = Math.Max(lineMax, rs);
                if (!isSpace) lineHasWord = true;
            }
        }
        if (segs.Count > 0 || layout.lines.Count == 0 || lineHasWord) EndLine();
        foreach (var l in layout.lines) layout.width = Math.Max(layout.width, l.width);
        var total = 0f;
        foreach (var l in layout.lines) total += l.height;
        // The last line needs only its glyph height, not the gap below it.
        if (layout.lines.Count > 0) total -= layout.lines[^1].height - layout.lines[^1].height / (1.2f * spacing);
        layout.height = Math.Max(0, total);
        return layout;
    }

    /// <summary>Words, runs of blanks and newlines.</summary>
    static IEnumerable<string> Tokens(string s)
    {
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] == '\n') { yield return "\n"; i++; continue; }
            if (s[i] == '\r') { i++; continue; }
            var start = i;
            var space = s[i] == ' ';
            while (i < s.Length && s[i] != '\n' && s[i] != '\r' && (s[i] == ' ') == space) i++;
            yield return s[start..i];
        }
    }
}
