/*
 * Turns the BenchmarkDotNet JSON reports in a folder into rows of milliseconds. Rows first sets
 * aside the results that serve as references, then matches each remaining one to its reference by
 * suite, method and parameters through s_references. A result without a match gets a row alone,
 * with a reason looked up in s_whyNone. Rows is lazy, so a report is opened and parsed only as the
 * caller enumerates.
 */
using System.Text.Json;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Rows from BenchmarkDotNet's JSON reports. A benchmark is paired only with a real reference doing
/// the same work in the same process (a bare library, a plain loop); every other benchmark is shown
/// alone, saying why it has no reference.
/// </summary>
internal static class BenchmarkReports
{
    private const string BOUNDARY = "in process, call against call (BenchmarkDotNet)";

    /// <summary>
    /// Ours and Method are two method names of the same Suite; a null Aim gives the row no target.
    /// </summary>
    private sealed record Reference(string Suite, string Ours, string Method, Aim? Aim = null);

    /// <summary>
    /// The aims are ratios reference / ours: 1 / 1.05 ≈ 0.952 lets ours take up to 1.05 times the
    /// reference, while 1.2 asks ours to take at most 1 / 1.2 ≈ 0.833 of it. The match is by name,
    /// so renaming a benchmark means renaming it here.
    /// </summary>
    private static readonly Reference[] s_references =
    [
        new("DrawBenchmarks", "OurWindow", "BareMonoGame", Aim.AtLeast(1 / 1.05)),
        new("TilemapBenchmarks", "OurWindow", "BareMonoGame"),
        new("LuaDispatchBenchmarks", "Bridge", "BareKeraLua"),
        new("MixedTweenBenchmarks", "Tweens", "PlainLoop", Aim.AtLeast(1 / 1.5)),
        new("OggDecodeBenchmarks", "ClipStream", "NVorbisBare"),
        new("PackageBundleBenchmarks", "ScrambledRead", "PlainRead"),
        new("ImageBenchmarks", "DecodeOurs", "DecodeStb"),
        new("ImageBenchmarks", "WriteOurs", "WriteStb"),
        new("LuaTableBenchmarks", "Parse", "LuaLoadAndRun", Aim.AtLeast(1.2)),
        new("LuaJsonBenchmarks", "RapidJsonEncode", "CjsonEncode"),
        new("LuaJsonBenchmarks", "RapidJsonDecode", "CjsonDecode"),
    ];

    // Suites whose other methods are not the same work on the same boundary.
    private static readonly Dictionary<string, string> s_whyNone = new()
    {
        ["CompressionBenchmarks"] = "the tools run as whole processes: see the codec rows above",
        ["HttpDownloadBenchmarks"] = "curl runs as a whole process: see the transfer rows above",
        ["PackageUpdateBenchmarks"] = "curl runs as a whole process: see the transfer rows above",
        ["LuaLimitsBenchmarks"] = "its baseline is ours without the limits",
        ["SkeletonBenchmarks"] = "its baseline is a plain memory copy, a floor rather than the same work",
        ["MeshEffectBenchmarks"] = "its baselines are ours without the effect",
    };

    public static IEnumerable<Row> Rows(string folder)
    {
        foreach (string file in Directory.GetFiles(folder, "*-report*.json").Order())
        {
            using JsonDocument report = JsonDocument.Parse(File.ReadAllText(file));
            // A benchmark without measurements has no Statistics object and is dropped here. The
            // list is built once because both the references and the rows are drawn from it.
            var results = report.RootElement.GetProperty("Benchmarks").EnumerateArray()
                .Where(b => b.TryGetProperty("Statistics", out JsonElement s) && s.ValueKind == JsonValueKind.Object)
                .Select(b => (Type: b.GetProperty("Type").GetString()!, Method: b.GetProperty("Method").GetString()!,
                    Parameters: b.GetProperty("Parameters").GetString() ?? "", Statistics: b.GetProperty("Statistics")))
                .ToList();
            var references = results.Where(r => s_references.Any(p => p.Suite == r.Type && p.Method == r.Method)).ToList();
            foreach (var result in results.Except(references))
            {
                string parameters = result.Parameters.Length > 0 ? $" ({result.Parameters.Replace("&", ", ")})" : "";
                Reference? pairing = s_references.FirstOrDefault(p => p.Suite == result.Type && p.Ours == result.Method);
                // Parameters must be equal too, so that a run of one size is not set against
                // another. With no match this is the default tuple, whose Type is null, which is
                // what the next check tests.
                var reference = references.FirstOrDefault(r => pairing is not null && r.Type == result.Type && r.Method == pairing.Method && r.Parameters == result.Parameters);
                if (pairing is not null && reference.Type is not null)
                {
                    yield return new Row($"{result.Type}: {result.Method} / {pairing.Method}{parameters}", BOUNDARY, "ms",
                        Milliseconds(result.Statistics), Milliseconds(reference.Statistics), pairing.Aim);
                    continue;
                }
                string why = s_whyNone.GetValueOrDefault(result.Type, "no library does the same work to pair it with");
                yield return new Row($"{result.Type}: {result.Method}{parameters}", $"in process (BenchmarkDotNet); no reference: {why}", "ms",
                    Milliseconds(result.Statistics), null, null);
            }
        }
    }

    /// <summary>
    /// BenchmarkDotNet reports nanoseconds, so 2,500,000 becomes 2.5 ms.
    /// </summary>
    private static Spread Milliseconds(JsonElement statistics) => new(
        statistics.GetProperty("Median").GetDouble() / 1e6, statistics.GetProperty("Min").GetDouble() / 1e6, statistics.GetProperty("Max").GetDouble() / 1e6);
}
