/*
 * Guards the fuzz targets in the ordinary test suite. The main theory looks a target up by name,
 * replays its stored findings through FuzzRunner.Check, then gives the same target to
 * FuzzRunner.Run twice, and stops at the first stage that reports a failure. The other tests check
 * what that theory rests on: that the runner outlives a hanging input, that the list of names
 * matches FuzzTargets.All, and that samples, repaired PNGs and generated prefabs get through their
 * readers without an exception.
 */
using Brimvale.Fuzz.Tests.Harness;
using Brimvale.Fuzz.Tests.Targets;
using Xunit.Abstractions;

namespace Brimvale.Fuzz.Tests;

/// <summary>
/// A few seconds of fuzzing per reader: every input the long runs kept for it, then a fixed seed (what
/// was found stays found), then a fresh seed, printed, so that each run of the suite looks somewhere new.
/// </summary>
public sealed class ShortRunTests(ITestOutputHelper output)
{
    private static readonly TimeSpan s_budget = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan s_freshBudget = TimeSpan.FromSeconds(2);

    [Theory]
    [InlineData("lua-table")]
    [InlineData("lua-table-file")]
    [InlineData("lzma")]
    [InlineData("gzip")]
    [InlineData("aes")]
    [InlineData("manifest")]
    [InlineData("bundle-index")]
    [InlineData("config")]
    [InlineData("settings")]
    [InlineData("prefab")]
    [InlineData("scenario")]
    [InlineData("png")]
    [InlineData("wav")]
    [InlineData("jpeg")]
    [InlineData("ogg")]
    [InlineData("mp3")]
    [InlineData("rapidjson")]
    [InlineData("sproto")]
    [InlineData("sdk-answer")]
    [InlineData("dialogue")]
    public void A_short_run_finds_nothing(string target)
    {
        FuzzTarget fuzz = FuzzTargets.Named(target);
        // The slash ends the name, so "lua-table" does not also pick up findings stored under
        // "lua-table-file/".
        string[] kept = FindingFiles.All().Where(finding => finding.StartsWith(target + "/", StringComparison.Ordinal)).ToArray();
        // Failures are gathered before the assertion, so one run lists every kept input that fails
        // and not just the first.
        var keptFailures = kept.Select(finding => (finding, failure: FuzzRunner.Check(fuzz, FindingFiles.Read(finding)))).Where(r => r.failure is not null).ToList();
        Assert.True(keptFailures.Count == 0, string.Join("\n", keptFailures.Select(r => $"{r.finding}: {r.failure}")));

        // The seed is the sum of the name's character codes, so it is the same in every process:
        // "png" gives 112 + 110 + 103 = 325. A string's GetHashCode would differ from run to run.
        FuzzReport report = FuzzRunner.Run(fuzz, s_budget, seed: target.Sum(c => c), maxInputs: 20_000);
        Assert.True(report.Failures.Count == 0, report.ToString());

        int seed = Random.Shared.Next();
        // Written before the fresh run starts, so the seed is known even if that run takes the
        // process down.
        string line = $"{target}: {kept.Length} kept inputs read; fresh seed {seed} (scripts/fuzz.sh runs from any seed)";
        output.WriteLine(line);
        Console.WriteLine(line);
        FuzzReport fresh = FuzzRunner.Run(fuzz, s_freshBudget, seed, maxInputs: 20_000);
        Assert.True(fresh.Failures.Count == 0, $"seed {seed}: {fresh}");
    }

    [Fact]
    public void A_run_keeps_a_hang_and_goes_on_with_a_fresh_worker()
    {
        // Hangs on one sample (its worker sleeps for good), reads the others at once.
        var hanging = new FuzzTarget("hang-probe", () => [[1], [2], [0xFF]], input =>
        {
            if (input is [0xFF])
            {
                Thread.Sleep(Timeout.Infinite);
            }
        });
        var seen = new List<string>();

        FuzzReport report = FuzzRunner.Run(hanging, TimeSpan.FromSeconds(30), seed: 1, maxInputs: 10, onFailure: f => { seen.Add(f.Kind); return true; });

        // One of the inputs never returns, so the count can reach 10 only if the run goes on after
        // giving up on it.
        Assert.Equal(10, report.Inputs);
        Assert.Contains("hang", seen);
        FuzzFailure hang = Assert.Single(report.Failures);
        Assert.Equal([0xFF], hang.Input);
    }

    [Fact]
    public void Every_target_is_in_the_short_run()
    {
        // Reads the names back from the attributes by reflection. Each InlineData yields one row
        // with one value, hence Single()[0]. Both lists are sorted before comparison, so order is
        // free, but a missing, extra or doubled name fails.
        string[] listed = typeof(ShortRunTests).GetMethod(nameof(A_short_run_finds_nothing))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(data => (string)data.GetData(null!).Single()[0]).ToArray();

        Assert.Equal(FuzzTargets.All.Select(target => target.Name).Order(), listed.Order());
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_sample_is_read_whole(string target)
    {
        FuzzTarget fuzz = FuzzTargets.Named(target);
        foreach (byte[] sample in fuzz.Samples())
        {
            fuzz.Read(sample);
        }
    }

    [Fact]
    public void A_png_with_its_chunk_crcs_mended_reads_whole()
    {
        byte[] png = Samples.Png(3, 2);
        // Offset 29 is 8 signature bytes, 4 of length, 4 of type and 13 of IHDR data. Flipping
        // every bit of the byte makes sure the stored CRC no longer matches.
        png[29] ^= 0xFF; // the IHDR chunk's CRC

        Assert.Throws<InvalidDataException>(() => FuzzTargets.Named("png").Read(png));
        FuzzTargets.Named("png").Read(PngChunks.FixCrcs(png));
    }

    [Fact]
    public void Generated_prefabs_are_read_whole()
    {
        FuzzTarget prefab = FuzzTargets.Named("prefab");
        // A fixed seed gives the same 50 prefabs each time, so a failure can be repeated.
        var random = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            prefab.Read(prefab.Generate!(random));
        }
    }

    public static TheoryData<string> Targets => new(FuzzTargets.All.Select(target => target.Name));
}
