using System.Globalization;

namespace Spinora;

/// <summary>The default general decimal text of a float: at most 7 significant digits, decimal point.</summary>
public static class FloatText
{
    /// <summary>10/3 → "3.333333", 0.5 → "0.5", 5 → "5".</summary>
    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
