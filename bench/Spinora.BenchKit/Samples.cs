using System.Globalization;

namespace Spinora.BenchKit;

/// <summary>
/// Measured values and the one percentile rule every bench prints: nearest rank (the smallest value with at least
/// p % of the values at or below it), so "p99" means the same in every bench.
/// </summary>
public sealed class Samples
{
    readonly List<double> _values = new();
    bool _sorted = true;

    public Samples() { }
    public Samples(IEnumerable<double> values) { foreach (var v in values) Add(v); }

    public int Count => _values.Count;

    public void Add(double v)
    {
        if (_values.Count > 0 && v < _values[^1]) _sorted = false;
        _values.Add(v);
    }

    List<double> Sorted()
    {
        if (!_sorted) { _values.Sort(); _sorted = true; }
        return _values;
    }

    /// <summary>Nearest rank: the value at rank ceil(p/100 * n), 1-based.</summary>
    public double Percentile(double p) => BenchKit.Percentile.NearestRank(Sorted(), p);

    public double Median => Percentile(50);
    public double Min => Count == 0 ? double.NaN : Sorted()[0];
    public double Max => Count == 0 ? double.NaN : Sorted()[^1];
    public double Mean => Count == 0 ? double.NaN : _values.Average();
    public double Sum => _values.Sum();

    /// <summary>"mean … p50 … p90 … p99 … max …" with the unit after each figure.</summary>
    public string Line(string unit = "ms", string format = "F3") =>
        string.Create(CultureInfo.InvariantCulture,
            $"mean {Mean.ToString(format, CultureInfo.InvariantCulture)} {unit}  p50 {Median.ToString(format, CultureInfo.InvariantCulture)} {unit}  p90 {Percentile(90).ToString(format, CultureInfo.InvariantCulture)} {unit}  p99 {Percentile(99).ToString(format, CultureInfo.InvariantCulture)} {unit}  max {Max.ToString(format, CultureInfo.InvariantCulture)} {unit}");
}

/// <summary>The percentile rule of every bench.</summary>
public static class Percentile
{
    /// <summary>Nearest rank over sorted values: the value at rank ceil(p/100 * n), 1-based; NaN with none.</summary>
    public static double NearestRank(IReadOnlyList<double> sorted, double percent)
    {
        if (sorted.Count == 0) return double.NaN;
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
