namespace Brimvale.Fuzz.Tests.Harness;

/// <summary>Inputs a fuzz run failed on, kept as Findings/TARGET/NAME.bin and replayed by the tests.</summary>
public static class FindingFiles
{
    /// <summary>The findings folder of the source tree (the long run writes there).</summary>
    public static string SourceFolder => Path.Combine(Repository.Root, "tests", "Brimvale.Fuzz.Tests", "Findings");

    /// <summary>Every kept input beside the tests, as "target/name.bin".</summary>
    public static IEnumerable<string> All()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Findings");
        return Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.bin", SearchOption.AllDirectories).Select(path => Path.GetRelativePath(folder, path).Replace('\\', '/')).Order(StringComparer.Ordinal)
            : [];
    }

    public static byte[] Read(string finding) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Findings", finding));
}
