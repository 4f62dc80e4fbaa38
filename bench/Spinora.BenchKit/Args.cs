using System.Globalization;

/// <summary>A bench's <c>--name value</c> settings; a number that is missing, unreadable or not positive falls back.</summary>
sealed class Args(Dictionary<string, string> values)
{
    /// <summary>Reads the pairs from <paramref name="first"/> on (the words before it name the bench's mode).</summary>
    public static Args Parse(string[] args, int first = 0)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = first; i + 1 < args.Length; i += 2)
            if (args[i].StartsWith("--", StringComparison.Ordinal)) values[args[i][2..]] = args[i + 1];
        return new Args(values);
    }

    public string? Text(string name) => values.GetValueOrDefault(name);
    public int Int(string name, int fallback) => values.TryGetValue(name, out var v) && int.TryParse(v, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;
    public double Double(string name, double fallback) => values.TryGetValue(name, out var v) && double.TryParse(v, CultureInfo.InvariantCulture, out double n) && n > 0 ? n : fallback;
}
