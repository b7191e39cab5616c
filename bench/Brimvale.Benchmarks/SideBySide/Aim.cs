using System.Globalization;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// What counts as met for one row: a smallest ratio reference / ours (above 1 is ours faster or
/// smaller), or a largest value of ours alone where the row has no reference to pair with.
/// </summary>
internal sealed record Aim(double Value, bool IsRatio, string? Why = null)
{
    /// <summary>Met when reference / ours is at least <paramref name="ratio"/>.</summary>
    public static Aim AtLeast(double ratio) => new(ratio, IsRatio: true);

    /// <summary>Met when ours is at most <paramref name="value"/>, in the row's unit.</summary>
    public static Aim AtMost(double value, string why) => new(value, IsRatio: false, why);

    public bool IsMet(double ours, double? reference) => IsRatio ? reference is double r && r / ours >= Value : ours <= Value;

    public string Format(Func<double, string> unit) => IsRatio
        ? "≥ " + Value.ToString("0.###", CultureInfo.InvariantCulture)
        : "ours ≤ " + unit(Value) + (Why is null ? "" : $" ({Why})");
}
