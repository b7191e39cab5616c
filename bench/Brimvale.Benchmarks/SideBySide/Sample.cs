namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// One run of one side: wall time, and for a whole process its CPU time and peak memory (NaN when
/// not measured), with an extra figure the process reported about itself (NaN when none).
/// </summary>
internal readonly record struct Sample(double Seconds, double CpuSeconds, double PeakMiB, double Extra = double.NaN)
{
    public static Sample Wall(double seconds) => new(seconds, double.NaN, double.NaN);
}
