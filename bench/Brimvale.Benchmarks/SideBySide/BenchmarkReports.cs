/*
 * Turns the JSON reports in a folder into result rows that set a benchmark's mean time beside its
 * baseline's. Reflection over this assembly finds the baseline method of each type, and the
 * reports supply the timings, so results of a type without a baseline here are left out. Rows is
 * an iterator: files are read as the caller enumerates, and a missing folder throws then, not at
 * the call.
 */
using System.Reflection;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Rows from BenchmarkDotNet's JSON reports: every benchmark of a suite that has a baseline, beside
/// that baseline with the same parameters (library call against library call, in one run).
/// </summary>
internal static class BenchmarkReports
{
    // The drawing benchmark's aim: the frame within 1.05 times the bare SpriteBatch's.
    private static readonly Dictionary<string, double> s_aims = new() { ["DrawBenchmarks"] = 1.05 };

    public static IEnumerable<Row> Rows(string folder)
    {
        // Keyed by simple type name, so two baselines under one name make ToDictionary throw.
        Dictionary<string, string> baselines = typeof(BenchmarkReports).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>()?.Baseline == true).Select(m => (t.Name, m.Name)))
            .ToDictionary(p => p.Item1, p => p.Item2);
        foreach (string file in Directory.GetFiles(folder, "*-report*.json").Order())
        {
            using JsonDocument report = JsonDocument.Parse(File.ReadAllText(file));
            // Entries without a Statistics object have no mean and are dropped before pairing,
            // baselines included.
            var results = report.RootElement.GetProperty("Benchmarks").EnumerateArray()
                .Where(b => b.TryGetProperty("Statistics", out JsonElement s) && s.ValueKind == JsonValueKind.Object)
                .Select(b => (Type: b.GetProperty("Type").GetString()!, Method: b.GetProperty("Method").GetString()!,
                    Parameters: b.GetProperty("Parameters").GetString() ?? "", Mean: b.GetProperty("Statistics").GetProperty("Mean").GetDouble()))
                .ToList();
            foreach (var result in results)
            {
                if (!baselines.TryGetValue(result.Type, out string? baseline) || result.Method == baseline)
                {
                    continue;
                }
                var reference = results.FirstOrDefault(r => r.Type == result.Type && r.Method == baseline && r.Parameters == result.Parameters);
                // The tuple is a value type, so a null Type means this file has no baseline with
                // the same parameters.
                if (reference.Type is null)
                {
                    continue;
                }
                string parameters = result.Parameters.Length > 0 ? $" ({result.Parameters.Replace("&", ", ")})" : "";
                // BenchmarkDotNet's means are in nanoseconds: 2,500,000 becomes 2.5 ms.
                yield return new Row($"{result.Type}: {result.Method} / {baseline}{parameters}", "ms", result.Mean / 1e6, reference.Mean / 1e6,
                    s_aims.TryGetValue(result.Type, out double aim) ? aim : null);
            }
        }
    }
}
