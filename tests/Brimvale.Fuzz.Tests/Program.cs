using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Brimvale.Fuzz.Tests.Harness;
using Brimvale.Fuzz.Tests.Targets;

namespace Brimvale.Fuzz.Tests;

/// <summary>
/// The long runs. "TARGET MINUTES" fuzzes one target and keeps each distinct failing input under
/// Findings/TARGET/ in the source tree, where the test suite replays it; a hang is kept and the run
/// goes on (after a few hangs in one process, in a fresh process for the time left). "--list" names
/// the targets. For afl++ (scripts/fuzz.sh --afl): "--seeds TARGET DIR" writes the samples,
/// "--afl TARGET" is the program afl-fuzz runs, "--keep TARGET FILE..." keeps afl's findings.
/// </summary>
public static class Program
{
    /// <summary>Hung readers left running in one process before it hands the rest of the run to a fresh one.</summary>
    private const int HANGS_PER_PROCESS = 3;

    /// <summary>The exit code of a process that stopped at its hang limit with time left.</summary>
    private const int EXIT_RESTART = 75;

    public static int Main(string[] args)
    {
        try
        {
            return args switch
            {
                ["--list"] => List(),
                ["--seeds", string name, string folder] => Seeds(FuzzTargets.Named(name), folder),
                ["--afl", string name] => Afl.Run(FuzzTargets.Named(name)),
                ["--keep", string name, .. string[] files] => KeepFiles(FuzzTargets.Named(name), files),
                [string name, string minutes] => Supervise(FuzzTargets.Named(name), Minutes(minutes)),
                [string name, string minutes, "--process", string seed] => RunProcess(FuzzTargets.Named(name), Minutes(minutes), int.Parse(seed, CultureInfo.InvariantCulture)),
                _ => Usage(),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: fuzz TARGET MINUTES | --list | --seeds TARGET DIR | --afl TARGET | --keep TARGET FILE...");
        return 2;
    }

    private static double Minutes(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double minutes) && minutes > 0
            ? minutes
            : throw new ArgumentException($"MINUTES must be a positive number, got '{text}'.");

    private static int List()
    {
        foreach (FuzzTarget target in FuzzTargets.All)
        {
            Console.WriteLine(target.Name);
        }
        return 0;
    }

    /// <summary>Runs the fuzzing in child processes until the time is up: a child that hung too often is replaced by a fresh one.</summary>
    private static int Supervise(FuzzTarget target, double minutes)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromMinutes(minutes);
        int seed = Environment.TickCount;
        int status = 0;
        while (true)
        {
            double left = (end - DateTime.UtcNow).TotalMinutes;
            if (left <= 0.01)
            {
                return status;
            }
            Console.WriteLine($"{target.Name}: fuzzing for {left:0.##} min from seed {seed}");
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals(typeof(Program).Assembly.GetName().Name, StringComparison.Ordinal))
            {
                start.ArgumentList.Add(typeof(Program).Assembly.Location);
            }
            foreach (string argument in new[] { target.Name, left.ToString("R", CultureInfo.InvariantCulture), "--process", seed.ToString(CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(argument);
            }
            using Process child = Process.Start(start)!;
            child.WaitForExit();
            if (child.ExitCode != EXIT_RESTART)
            {
                return Math.Max(status, child.ExitCode);
            }
            status = 1;
            seed = unchecked(seed * 31 + 7);
        }
    }

    private static int RunProcess(FuzzTarget target, double minutes, int seed)
    {
        int hangs = 0;
        FuzzReport report = FuzzRunner.Run(target, TimeSpan.FromMinutes(minutes), seed,
            onProgress: r => Console.WriteLine($"{r.Target}: {r.Inputs} inputs, {r.Failures.Count} failures"),
            onFailure: failure =>
            {
                Console.WriteLine($"kept {Keep(target.Name, failure.Input)}: {failure.What}");
                return failure.Kind != "hang" || ++hangs < HANGS_PER_PROCESS;
            });
        Console.WriteLine(report);
        if (hangs >= HANGS_PER_PROCESS)
        {
            Console.WriteLine($"{target.Name}: {hangs} readers hang in this process; going on in a fresh one");
            return EXIT_RESTART;
        }
        return report.Failures.Count == 0 ? 0 : 1;
    }

    private static int Seeds(FuzzTarget target, string folder)
    {
        Directory.CreateDirectory(folder);
        IReadOnlyList<byte[]> samples = target.Samples();
        for (int i = 0; i < samples.Count; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, $"sample{i}.bin"), samples[i]);
        }
        return 0;
    }

    /// <summary>Keeps each file (an afl finding) as a case; prints how each one fails in this reader.</summary>
    private static int KeepFiles(FuzzTarget target, string[] files)
    {
        foreach (string file in files)
        {
            byte[] input = File.ReadAllBytes(file);
            FuzzFailure? failure = FuzzRunner.Check(target, input);
            Console.WriteLine($"kept {Keep(target.Name, input)}: {failure?.What ?? "reads as documented here (afl's limits are tighter)"}");
        }
        return 0;
    }

    /// <summary>Writes the input as Findings/TARGET/HASH.bin in the source tree; the same input twice is one file.</summary>
    private static string Keep(string target, byte[] input)
    {
        string folder = Path.Combine(FindingFiles.SourceFolder, target);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(input))[..16] + ".bin");
        File.WriteAllBytes(path, input);
        return Path.GetRelativePath(Directory.GetCurrentDirectory(), path);
    }
}
