using System.Text;
using BenchmarkDotNet.Attributes;
using Brimvale.Services;

namespace Brimvale.Benchmarks;

/// <summary>
/// Lua-table data files: our reader against Lua 5.4 compiling the same text as a chunk (and running
/// it, which builds the tables), at 1 MB and 10 MB to show how parse time grows; and the writer.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class LuaTableBenchmarks
{
    private string m_text = "";
    private byte[] m_bytes = [];
    private CSharpLuaTable m_tree = new();
    private string m_outPath = "";

    [Params(1, 10)]
    public int SizeMB { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_tree = SaveText.Tree(SizeMB << 20);
        m_text = SaveText.LocalFormText(m_tree);
        m_bytes = Encoding.UTF8.GetBytes(m_text);
        m_outPath = Path.Combine(Path.GetTempPath(), $"brimvale-bench-{Guid.NewGuid():N}.lua");
        Console.WriteLine($"// {SizeMB} MB case: {m_bytes.Length} bytes, {m_text.Length} characters");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(m_outPath);

    [Benchmark(Baseline = true)]
    public CSharpLuaTable Parse() => CSharpLuaTable.ParseFromStringEx(m_text);

    [Benchmark]
    public void LuaLoad() => LuaLibrary.Run(m_bytes, run: false);

    [Benchmark]
    public void LuaLoadAndRun() => LuaLibrary.Run(m_bytes, run: true);

    [Benchmark]
    public void Write() => m_tree.WriteToLocalFileEx(m_outPath, "Save");
}
