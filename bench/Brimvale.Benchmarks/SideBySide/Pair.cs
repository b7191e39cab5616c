namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// The same work done by ours and by the reference, on the boundary named (whole process against
/// whole process, or one call against one call in this process). A pair without a reference shows
/// ours against an absolute aim. In-process pairs are warmed until tiered compilation has settled;
/// without a CPU or memory aim those figures stay out of the table.
/// </summary>
internal sealed record Pair(string Measure, string Boundary, Func<Sample> Ours, Func<Sample>? Reference, Aim? Time)
{
    public Aim? Cpu { get; init; }

    public Aim? Memory { get; init; }

    /// <summary>Both sides run in this process: each is called until the warm-up time has passed before it is measured.</summary>
    public bool InProcess { get; init; }

    /// <summary>The unit of the main figure, which the sample carries in thousandths (milliseconds from seconds).</summary>
    public string TimeUnit { get; init; } = "ms";

    /// <summary>A figure of the process's own besides the times (such as a count of compiled methods); shown, not judged.</summary>
    public (string Name, string Unit)? Extra { get; init; }
}
