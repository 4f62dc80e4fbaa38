/*
 * Immutable colour value with named constants, blending, tinting and text parsing. The constructor
 * stores components as given, so keeping them between 0 and 1 is up to the caller. TryParse tries
 * hex digits first and then a name table, whose shades differ from the constants for some names.
 */
using System.Globalization;

namespace Spinora.Engine;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color cyan = new(0, 1, 1);
    public static readonly Color magenta = new(1, 0, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Must stay below gray: static fields initialise in textual order, so above it this would copy
    /// an all-zero colour.
    /// </summary>
    public static readonly Color grey = gray;
    public static readonly Color clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps the blend between the two ends: a t of 1.5 counts as 1 and does not overshoot y.
        t = MathUtil.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Tints component by component, alpha included, so multiplying by white changes nothing.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "#RGB" or a colour name ("red", "yellow", ...).</summary>
    public static bool TryParse(string text, out Color c)
    {
        // A failed parse leaves white in c, so callers that ignore the result still get a visible
        // colour.
        c = white;
        var s = text.Trim();
        if (s.Length == 0) return false;
        if (s[0] == '#')
        {
            var hex = s[1..];
            // Doubles each digit of the short form: "F80" becomes "FF8800".
            if (hex.Length == 3) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits fill only 24 bits, so the shift loses nothing and makes room for full
                // alpha: FF8800 becomes FF8800FF, read below as red 255, green 136, blue 0, alpha
                // 255.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                c = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
            // "#yellow" is a name behind a hash; accept it as the name.
            s = hex;
        }
        switch (s.ToLowerInvariant())
        {
            case "white": c = white; return true;
            case "black": c = black; return true;
            case "red": c = red; return true;
            // Half-strength green, unlike the green constant, which text reaches as "lime".
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "lime": c = green; return true;
            case "blue": c = blue; return true;
            // Pure yellow, not the slightly orange yellow constant.
            case "yellow": c = new Color(1, 1, 0); return true;
            case "cyan": case "aqua": c = cyan; return true;
            case "magenta": case "fuchsia": c = magenta; return true;
            case "gray": case "grey": c = gray; return true;
            case "orange": c = new Color(1, 0.65f, 0); return true;
            case "purple": c = new Color(0.5f, 0, 0.5f); return true;
            case "brown": c = new Color(0.65f, 0.16f, 0.16f); return true;
            case "silver": c = new Color(0.75f, 0.75f, 0.75f); return true;
            case "maroon": c = new Color(0.5f, 0, 0); return true;
            case "navy": c = new Color(0, 0, 0.5f); return true;
            case "olive": c = new Color(0.5f, 0.5f, 0); return true;
            case "teal": c = new Color(0, 0.5f, 0.5f); return true;
            default: return false;
        }
    }
}
