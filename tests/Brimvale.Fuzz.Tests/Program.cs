using System.Globalization;
using System.Security.Cryptography;
using Brimvale.Fuzz.Tests.Harness;
using Brimvale.Fuzz.Tests.Targets;

namespace Brimvale.Fuzz.Tests;

/// <summary>
/// The long run: "TARGET MINUTES" fuzzes one target and keeps each distinct failing input under
/// Findings/TARGET/ in the source tree, where the test suite replays it; "--list" names the targets.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--list"])
        {
            foreach (FuzzTarget target in FuzzTargets.All)
            {
                Console.WriteLine(target.Name);
            }
            return 0;
        }
        if (args is not [string name, string minutesText] || !double.TryParse(minutesText, NumberStyles.Float, CultureInfo.InvariantCulture, out double minutes) || minutes <= 0)
        {
            Console.Error.WriteLine("usage: fuzz TARGET MINUTES | --list");
            return 2;
        }
        FuzzTarget chosen;
        try
        {
            chosen = FuzzTargets.Named(name);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        FuzzReport report = FuzzRunner.Run(chosen, TimeSpan.FromMinutes(minutes), Environment.TickCount,
            onProgress: r => Console.WriteLine($"{r.Target}: {r.Inputs} inputs, {r.Failures.Count} failures"));
        Console.WriteLine(report);
        foreach (FuzzFailure failure in report.Failures)
        {
            Console.WriteLine("kept " + Keep(chosen.Name, failure.Input));
        }
        return report.Failures.Count == 0 ? 0 : 1;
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
