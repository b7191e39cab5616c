namespace Brimvale.Fuzz.Tests.Harness;

/// <summary>
/// Feeds a target its samples, then mutations of them (and of generated inputs), one at a time on a
/// worker thread with a large stack, and collects the inputs it fails on.
/// </summary>
public static class FuzzRunner
{
    /// <summary>Longer than this on one input counts as a hang.</summary>
    public static readonly TimeSpan HANG = TimeSpan.FromSeconds(2);

    /// <summary>Allowed allocation for one input: this, plus the target's multiple of the input's size.</summary>
    public const long ALLOCATION_ALLOWANCE = 64L << 20;

    private static readonly object s_lock = new();
    private static FuzzWorker? s_worker;

    /// <summary>
    /// Runs until the time is up or <paramref name="maxInputs"/> ran. A hang replaces the worker and the
    /// run goes on; <paramref name="onFailure"/> sees each failure as it comes and may stop the run (false).
    /// </summary>
    public static FuzzReport Run(FuzzTarget target, TimeSpan budget, int seed, long maxInputs = long.MaxValue,
        Action<FuzzReport>? onProgress = null, Func<FuzzFailure, bool>? onFailure = null)
    {
        var random = new Random(seed);
        var report = new FuzzReport(target.Name);
        IReadOnlyList<byte[]> samples = target.Samples();
        DateTime end = DateTime.UtcNow + budget;
        DateTime nextProgress = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        for (long n = 0; n < maxInputs && DateTime.UtcNow < end; n++)
        {
            byte[] input = n < samples.Count ? samples[(int)n] : NextInput(target, samples, random);
            FuzzFailure? failure = Check(target, input);
            report.Inputs++;
            if (failure is not null)
            {
                report.Add(failure);
                if (onFailure is not null && !onFailure(failure))
                {
                    break;
                }
            }
            if (onProgress is not null && DateTime.UtcNow >= nextProgress)
            {
                onProgress(report);
                nextProgress = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            }
        }
        return report;
    }

    /// <summary>Checks one input: the failure, or none. One worker serves every run (readers such as the Lua state stay per thread); a hang replaces it.</summary>
    public static FuzzFailure? Check(FuzzTarget target, byte[] input)
    {
        lock (s_lock)
        {
            s_worker ??= new FuzzWorker();
            FuzzFailure? failure = s_worker.Check(target, input);
            if (failure?.Kind == "hang")
            {
                s_worker.Dispose();
                s_worker = null;
            }
            return failure;
        }
    }

    private static byte[] NextInput(FuzzTarget target, IReadOnlyList<byte[]> samples, Random random)
    {
        byte[] start = target.Generate is { } generate && random.Next(3) == 0 ? generate(random) : samples[random.Next(samples.Count)];
        if (target.Generate is not null && random.Next(8) == 0)
        {
            return start;
        }
        byte[] mutated = Mutator.Mutate(start, samples[random.Next(samples.Count)], random);
        return target.Repair is { } repair && random.Next(2) == 0 ? repair(mutated) : mutated;
    }
}
