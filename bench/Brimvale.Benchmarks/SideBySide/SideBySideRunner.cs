/*
 * Turns command-line options into a measured table. Run creates one suite at a time, and Measure
 * warms and samples each of its pairs while that suite is still alive, giving one row per figure.
 * MakeRow reduces the samples of both sides to spreads, and rows from existing reports join at the
 * end. Nothing is written to the output folder until all the measuring is done, so an exception on
 * the way leaves no results.
 */
using System.Globalization;
using System.Text;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Runs every pair ours and reference in turn (A B A B ...) in one run, takes each side's median and
/// spread, adds the rows of the benchmark reports given, and writes the table as Markdown and as the
/// tab-separated data the plot is drawn from.
/// </summary>
internal static class SideBySideRunner
{
    public const string COMMAND = "side-by-side";

    /// <summary>
    /// Factories rather than instances, so that the setup of a suite runs only when its turn comes.
    /// The keys serve as the names for --suites, as the default list and in the usage text.
    /// </summary>
    private static readonly Dictionary<string, Func<IPairSuite>> s_suites = new()
    {
        ["startup"] = () => new StartupPairs(),
        ["codecs"] = () => new CodecPairs(),
        ["datafiles"] = () => new DataFilePairs(),
        ["scripts"] = () => new ScriptPairs(),
        ["transfers"] = () => new TransferPairs(),
        ["bundle"] = () => new BundleDownloadPairs(),
        ["idle"] = () => new IdlePairs(),
    };

    public static int Run(string[] arguments)
    {
        int rounds = 5;
        double warmUp = 1;
        string output = ".";
        string? reports = null;
        List<string> suites = [.. s_suites.Keys];
        // Options come as name and value, hence the step of two: in "--rounds 3 --out x" the names
        // sit at 0 and 2. An unknown name ends the run with 2 before anything is measured.
        for (int i = 0; i + 1 < arguments.Length; i += 2)
        {
            switch (arguments[i])
            {
                case "--rounds": rounds = int.Parse(arguments[i + 1], CultureInfo.InvariantCulture); break;
                case "--warm-up": warmUp = double.Parse(arguments[i + 1], CultureInfo.InvariantCulture); break;
                case "--out": output = arguments[i + 1]; break;
                case "--reports": reports = arguments[i + 1]; break;
                case "--suites": suites = [.. arguments[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries)]; break;
                default:
                    Console.Error.WriteLine($"usage: {COMMAND} [--rounds N] [--warm-up SECONDS] [--out FOLDER] [--reports FOLDER] [--suites {string.Join(',', s_suites.Keys)}]");
                    return 2;
            }
        }
        var rows = new List<Row>();
        foreach (string suite in suites)
        {
            Console.WriteLine($"// {suite}: setting up");
            using IPairSuite pairs = s_suites[suite]();
            foreach (Pair pair in pairs.Pairs())
            {
                // Measure is lazy; AddRange enumerates it to the end, so the rounds run here,
                // before the next pair is asked for and before the suite is disposed.
                rows.AddRange(Measure(pair, rounds, TimeSpan.FromSeconds(warmUp)));
            }
        }
        if (reports is not null)
        {
            rows.AddRange(BenchmarkReports.Rows(reports));
        }
        string table = Table(rows, rounds, warmUp);
        Console.WriteLine(table);
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "results.md"), table);
        // Only rows with a ratio can be plotted, so those without a reference are left out. A tab
        // in the name would shift the columns. The last column is 0 for met, 1 for not met and 2
        // for no verdict: a ratio of 1.25 that meets its aim ends in 1.2500 and 0.
        File.WriteAllLines(Path.Combine(output, "results.tsv"), rows.Where(r => r.Ratio is not null).Select(r =>
            string.Join('\t', r.Measure.Replace('\t', ' '), r.Ratio!.Value.ToString("F4", CultureInfo.InvariantCulture), r.Met switch { true => "0", false => "1", null => "2" })));
        return 0;
    }

    private static IEnumerable<Row> Measure(Pair pair, int rounds, TimeSpan warmUp)
    {
        Console.WriteLine($"// {pair.Measure}");
        if (pair.InProcess)
        {
            // Long enough for tiered compilation to have replaced the first code of both sides.
            WarmUp(pair.Ours, warmUp);
            if (pair.Reference is not null)
            {
                WarmUp(pair.Reference, warmUp);
            }
        }
        else
        {
            // One round each first, so that both find the files in the page cache.
            pair.Ours();
            pair.Reference?.Invoke();
        }
        var ours = new List<Sample>();
        var reference = new List<Sample>();
        // Taking turns spreads a slow drift in the machine's load over both sides instead of
        // charging it to one.
        for (int i = 0; i < rounds; i++)
        {
            ours.Add(pair.Ours());
            if (pair.Reference is not null)
            {
                reference.Add(pair.Reference());
            }
        }
        // All the rows below read the same samples, so a further figure costs no further run. The
        // factor turns 0.25 s into 250 ms, and restores figures that were stored in thousandths.
        yield return MakeRow(pair, "", pair.TimeUnit, ours, reference, s => s.Seconds * 1000, pair.Time);
        if (pair.Cpu is not null)
        {
            yield return MakeRow(pair, ", CPU", "ms", ours, reference, s => s.CpuSeconds * 1000, pair.Cpu);
        }
        if (pair.Memory is not null)
        {
            yield return MakeRow(pair, ", peak memory", "MiB", ours, reference, s => s.PeakMiB, pair.Memory);
        }
        // Passed without an aim, so the row is shown and stays out of the count of aims met.
        if (pair.Extra is { } extra)
        {
            yield return MakeRow(pair, ", " + extra.Name, extra.Unit, ours, reference, s => s.Extra, null);
        }
    }

    private static void WarmUp(Func<Sample> side, TimeSpan warmUp)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Both conditions must be satisfied to stop: with a warm-up of 1 s, a side taking 0.4 s
        // stops after three calls at 1.2 s, while one taking 2 s still gets its three.
        for (int calls = 0; calls < 3 || clock.Elapsed < warmUp; calls++)
        {
            side();
        }
    }

    /// <summary>
    /// Spread.Of skips NaN and returns null when nothing is left. A row must have a spread for
    /// ours, so NaN stands in there; for the reference null is kept, which gives a dash and no
    /// ratio.
    /// </summary>
    private static Row MakeRow(Pair pair, string suffix, string unit, List<Sample> ours, List<Sample> reference, Func<Sample, double> figure, Aim? aim) =>
        new(pair.Measure + suffix, pair.Boundary, unit, Spread.Of(ours.Select(figure)) ?? new Spread(double.NaN, double.NaN, double.NaN),
            Spread.Of(reference.Select(figure)), aim);

    private static string Table(List<Row> rows, int rounds, double warmUp)
    {
        var text = new StringBuilder();
        // The first field is the one-minute load average, read after the rounds, so it can include
        // the load of the run itself. Without that file a question mark is printed.
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        text.AppendLine($"# Benchmarks side by side ({DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load {load})");
        text.AppendLine();
        text.AppendLine($"Median of {rounds} rounds, ours and reference in turn; in brackets the lowest and highest round. " +
            $"In-process sides are warmed for {warmUp.ToString(CultureInfo.InvariantCulture)} s first. Ratio = reference / ours: above 1, ours is faster or smaller.");
        text.AppendLine();
        text.AppendLine("| measure | boundary | ours | reference | ratio | aim | met? |");
        text.AppendLine("| --- | --- | --- | --- | --- | --- | --- |");
        foreach (Row row in rows)
        {
            text.AppendLine($"| {row.Measure} | {row.Boundary} | {row.FormatSpread(row.Ours)} | {row.FormatSpread(row.Reference)} | {row.RatioText} | {row.AimText} | {row.Verdict} |");
        }
        // Rows without a verdict count on neither side: ten rows, seven of them judged and six
        // met, give "6 of 7 aims met."
        int judged = rows.Count(r => r.Met is not null);
        text.AppendLine();
        text.AppendLine($"{rows.Count(r => r.Met == true)} of {judged} aims met.");
        return text.ToString();
    }
}
