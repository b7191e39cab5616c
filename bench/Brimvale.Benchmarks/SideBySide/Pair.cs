namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// The same work done by ours and by the reference. The aims are the largest ratio (ours / reference)
/// that counts as met; without a CPU aim the CPU figure stays out of the table, and with
/// <paramref name="Memory"/> the peak memory of both processes is shown.
/// </summary>
internal sealed record Pair(string Measure, Func<Sample> Ours, Func<Sample> Reference, double TimeAim, double? CpuAim = null, bool Memory = false);
