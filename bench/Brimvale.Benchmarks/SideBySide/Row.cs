using System.Globalization;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>One line of the results table; a row without an aim is shown for information.</summary>
internal sealed record Row(string Measure, string Unit, double Ours, double Reference, double? Aim)
{
    public double Ratio => Ours / Reference;

    public string Verdict => Aim is double aim ? (Ratio <= aim ? "met" : "NOT met") + $" (aim ≤ {aim.ToString("0.##", CultureInfo.InvariantCulture)})" : "shown";

    public string Format(double value) => value.ToString(Unit is "MiB" or "ms" ? "F1" : "F3", CultureInfo.InvariantCulture) + " " + Unit;
}
