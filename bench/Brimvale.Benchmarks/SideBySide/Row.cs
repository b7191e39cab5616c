using System.Globalization;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>One line of the results table; a row without an aim is shown for information.</summary>
internal sealed record Row(string Measure, string Unit, double Ours, double Reference, double? Aim)
{
    public double Ratio => Ours / Reference;

    public string Verdict => Aim is double aim ? (Ratio <= aim ? "met" : "NOT met") + $" (aim ≤ {aim.ToString("0.##", CultureInfo.InvariantCulture)})" : "shown";

    /// <summary>Memory in MiB; times (held in milliseconds) in the unit that keeps a few digits.</summary>
    public string Format(double value) => Unit == "MiB"
        ? value.ToString("F1", CultureInfo.InvariantCulture) + " MiB"
        : value switch
        {
            < 0.001 => (value * 1e6).ToString("F1", CultureInfo.InvariantCulture) + " ns",
            < 1 => (value * 1e3).ToString("F1", CultureInfo.InvariantCulture) + " µs",
            < 10_000 => value.ToString("F1", CultureInfo.InvariantCulture) + " ms",
            _ => (value / 1e3).ToString("F2", CultureInfo.InvariantCulture) + " s",
        };
}
