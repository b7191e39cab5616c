using System.Globalization;
using System.Text;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Runs every pair ours and reference in turn (A B A B ...) in one run, takes each side's median,
/// adds the ratios of the benchmark reports given, and writes the table as Markdown and as the
/// tab-separated data the plot is drawn from.
/// </summary>
internal static class SideBySideRunner
{
    public const string COMMAND = "side-by-side";

    private static readonly Dictionary<string, Func<IPairSuite>> s_suites = new()
    {
        ["codecs"] = () => new CodecPairs(),
        ["datafiles"] = () => new DataFilePairs(),
        ["scripts"] = () => new ScriptCallPairs(),
        ["transfers"] = () => new TransferPairs(),
        ["startup"] = () => new StartupPairs(),
        ["idle"] = () => new IdlePairs(),
    };

    public static int Run(string[] arguments)
    {
        int rounds = 5;
        string output = ".";
        string? reports = null;
        List<string> suites = [.. s_suites.Keys];
        for (int i = 0; i + 1 < arguments.Length; i += 2)
        {
            switch (arguments[i])
            {
                case "--rounds": rounds = int.Parse(arguments[i + 1], CultureInfo.InvariantCulture); break;
                case "--out": output = arguments[i + 1]; break;
                case "--reports": reports = arguments[i + 1]; break;
                case "--suites": suites = [.. arguments[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries)]; break;
                default:
                    Console.Error.WriteLine($"usage: {COMMAND} [--rounds N] [--out FOLDER] [--reports FOLDER] [--suites {string.Join(',', s_suites.Keys)}]");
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
                rows.AddRange(Measure(pair, rounds));
            }
        }
        if (reports is not null)
        {
            rows.AddRange(BenchmarkReports.Rows(reports));
        }
        string table = Table(rows, rounds);
        Console.WriteLine(table);
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "results.md"), table);
        File.WriteAllLines(Path.Combine(output, "results.tsv"), rows.Select(r =>
            string.Join('\t', r.Measure.Replace('\t', ' '), r.Ratio.ToString("F4", CultureInfo.InvariantCulture), r.Aim is not double a ? "2" : r.Ratio > a ? "1" : "0")));
        return 0;
    }

    private static IEnumerable<Row> Measure(Pair pair, int rounds)
    {
        Console.WriteLine($"// {pair.Measure}");
        pair.Ours();
        pair.Reference();
        var ours = new List<Sample>();
        var reference = new List<Sample>();
        for (int i = 0; i < rounds; i++)
        {
            ours.Add(pair.Ours());
            reference.Add(pair.Reference());
        }
        yield return new Row(pair.Measure, "ms", Median(ours, s => s.Seconds) * 1000, Median(reference, s => s.Seconds) * 1000, pair.TimeAim);
        if (pair.CpuAim is double cpuAim)
        {
            yield return new Row(pair.Measure + ", CPU", "ms", Median(ours, s => s.CpuSeconds) * 1000, Median(reference, s => s.CpuSeconds) * 1000, cpuAim);
        }
        if (pair.Memory)
        {
            yield return new Row(pair.Measure + ", peak memory", "MiB", Median(ours, s => s.PeakMiB), Median(reference, s => s.PeakMiB), null);
        }
    }

    private static double Median(List<Sample> samples, Func<Sample, double> figure)
    {
        double[] sorted = [.. samples.Select(figure).Order()];
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Table(List<Row> rows, int rounds)
    {
        var text = new StringBuilder();
        text.AppendLine($"# Benchmarks side by side ({DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, median of {rounds} rounds, ours and reference in turn)");
        text.AppendLine();
        text.AppendLine("| measure | ours | reference | ratio (ours / reference) | aim |");
        text.AppendLine("| --- | --- | --- | --- | --- |");
        foreach (Row row in rows)
        {
            text.AppendLine($"| {row.Measure} | {row.Format(row.Ours)} | {row.Format(row.Reference)} | {row.Ratio.ToString("F2", CultureInfo.InvariantCulture)} | {row.Verdict} |");
        }
        return text.ToString();
    }
}
