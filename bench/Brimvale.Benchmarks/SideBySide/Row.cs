using System.Globalization;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// One line of the results table: the medians of ours and of the reference with their spread
/// (lowest and highest round), the ratio reference / ours and the aim.
/// </summary>
internal sealed record Row(string Measure, string Boundary, string Unit, Spread Ours, Spread? Reference, Aim? Aim)
{
    /// <summary>Reference / ours: above 1, ours is faster (or smaller).</summary>
    public double? Ratio => Reference is { } r ? r.Median / Ours.Median : null;

    public bool? Met => Aim?.IsMet(Ours.Median, Reference?.Median);

    public string Verdict => Met switch { true => "met", false => "NOT met", null => "shown" };

    public string AimText => Aim?.Format(Format) ?? "—";

    public string RatioText => Ratio is double ratio ? ratio.ToString("F2", CultureInfo.InvariantCulture) : "—";

    /// <summary>Memory in MiB; counts plain; times (held in milliseconds) in the unit that keeps a few digits.</summary>
    public string Format(double value) => Unit switch
    {
        "MiB" => value.ToString("F1", CultureInfo.InvariantCulture) + " MiB",
        "B" => value.ToString("F0", CultureInfo.InvariantCulture) + " B",
        "ms" => value switch
        {
            < 0.001 => (value * 1e6).ToString("F1", CultureInfo.InvariantCulture) + " ns",
            < 1 => (value * 1e3).ToString("F1", CultureInfo.InvariantCulture) + " µs",
            < 10_000 => value.ToString("F1", CultureInfo.InvariantCulture) + " ms",
            _ => (value / 1e3).ToString("F2", CultureInfo.InvariantCulture) + " s",
        },
        _ => value.ToString("F0", CultureInfo.InvariantCulture) + " " + Unit,
    };

    public string FormatSpread(Spread? spread) => spread is not { } s
        ? "—"
        : s.Low == s.High ? Format(s.Median) : $"{Format(s.Median)} ({Format(s.Low)}–{Format(s.High)})";
}

/// <summary>The median of some rounds with the lowest and the highest.</summary>
internal readonly record struct Spread(double Median, double Low, double High)
{
    public static Spread? Of(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Where(v => !double.IsNaN(v)).Order()];
        if (sorted.Length == 0)
        {
            return null;
        }
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return new Spread(median, sorted[0], sorted[^1]);
    }
}
