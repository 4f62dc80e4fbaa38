/*
 * Turns label text with inline tags into a flat list of styled runs, or back into bare text. Parse
 * scans left to right, gathering characters in a buffer and open tags in a stack; a run takes its
 * style from the stack when the buffer is flushed. TryTag judges what stands between two angle
 * brackets, and Strip joins the runs of Parse, so both agree on what is a tag.
 */
using System.Globalization;

namespace Spinora.Engine;

/// <summary>A stretch of text with one style.</summary>
public readonly record struct TextRun(string text, Color color, bool bold = false, float? size = null);

/// <summary>Parses the colour, bold and size tags of label text.</summary>
public static class RichText
{
    enum TagKind { Color, Bold, Size }

    /// <summary>
    /// Splits <paramref name="text"/> into runs. Tags nest; an unclosed tag lasts to the end; a closing tag with no
    /// open tag of its kind, a colour that does not parse, and unknown tags stay in the text as written.
    /// </summary>
    public static List<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new List<(TagKind kind, Color color, float size)>();
        var sb = new System.Text.StringBuilder();

        // The innermost open colour wins, and closing it brings back the one around it.
        Color CurColor() { for (var i = stack.Count - 1; i >= 0; i--) if (stack[i].kind == TagKind.Color) return stack[i].color; return baseColor; }
        bool CurBold() { foreach (var s in stack) if (s.kind == TagKind.Bold) return true; return false; }
        // Null leaves the size to the caller: TextLayout.Build then uses its own size argument.
        float? CurSize() { for (var i = stack.Count - 1; i >= 0; i--) if (stack[i].kind == TagKind.Size) return stack[i].size; return null; }
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), CurColor(), CurBold(), CurSize()));
            sb.Clear();
        }

        var pos = 0;
        while (pos < text.Length)
        {
            var ch = text[pos];
            if (ch == '<')
            {
                // A failed match costs only this one '<': in "a < b <b>c", the body " b <b" is
                // refused, and the scan goes on to find the real <b>.
                var end = text.IndexOf('>', pos + 1);
                if (end > pos && TryTag(text.Substring(pos + 1, end - pos - 1), out var closing, out var kind, out var color, out var size)
                    && (!closing || stack.Exists(s => s.kind == kind)))
                {
                    // Must run before the stack changes, or the text already gathered would take
                    // the new style.
                    Flush();
                    if (closing)
                    {
                        // Tags may close out of order: after <b><size=20>x</b>, the size stays
                        // open. The Exists test above ensures an index is found.
                        var i = stack.FindLastIndex(s => s.kind == kind);
                        stack.RemoveAt(i);
                    }
                    else stack.Add((kind, color, size));
                    pos = end + 1;
                    continue;
                }
            }
            sb.Append(ch);
            pos++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without the tags that <see cref="Parse"/> applies.</summary>
    public static string Strip(string? text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Parse(text, Color.white)) sb.Append(r.text);
        return sb.ToString();
    }

    static bool TryTag(string body, out bool closing, out TagKind kind, out Color color, out float size)
    {
        closing = false; kind = default; color = default; size = 0;
        var b = body.Trim();
        if (b.StartsWith('/')) { closing = true; b = b[1..].Trim(); }
        var eq = b.IndexOf('=');
        var name = (eq < 0 ? b : b[..eq]).Trim().ToLowerInvariant();
        // Null means no '=' at all, so <b> passes but <b=> does not.
        var value = eq < 0 ? null : b[(eq + 1)..].Trim().Trim('"', '\'');
        switch (name)
        {
            case "color":
            case "colour":
                kind = TagKind.Color;
                if (closing) return value == null;
                return value != null && Color.TryParse(value, out color);
            case "b":
                kind = TagKind.Bold;
                return value == null;
            case "size":
                kind = TagKind.Size;
                if (closing) return value == null;
                // The range test also turns down NaN and infinity.
                return value != null && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && size < 1000;
            default:
                return false;
        }
    }
}
