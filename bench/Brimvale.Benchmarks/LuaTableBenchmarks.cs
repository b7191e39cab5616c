using System.Runtime.InteropServices;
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
    public void LuaLoad() => Lua.Run(m_bytes, run: false);

    [Benchmark]
    public void LuaLoadAndRun() => Lua.Run(m_bytes, run: true);

    [Benchmark]
    public void Write() => m_tree.WriteToLocalFileEx(m_outPath, "Save");

    /// <summary>The machine's Lua 5.4 library, called directly so that only the load is measured.</summary>
    private static unsafe class Lua
    {
        private const string LIB = "liblua5.4.so.0";

        public static void Run(byte[] chunk, bool run)
        {
            IntPtr state = luaL_newstate();
            try
            {
                fixed (byte* data = chunk)
                {
                    if (luaL_loadbufferx(state, data, (nuint)chunk.Length, "=save", "t") != 0)
                    {
                        throw new InvalidOperationException("Lua could not load the save text");
                    }
                }
                if (run && lua_pcallk(state, 0, 1, 0, IntPtr.Zero, IntPtr.Zero) != 0)
                {
                    throw new InvalidOperationException("Lua could not run the save text");
                }
            }
            finally
            {
                lua_close(state);
            }
        }

        [DllImport(LIB)]
        private static extern IntPtr luaL_newstate();

        [DllImport(LIB)]
        private static extern int luaL_loadbufferx(IntPtr state, byte* buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string mode);

        [DllImport(LIB)]
        private static extern int lua_pcallk(IntPtr state, int nargs, int nresults, int errfunc, IntPtr context, IntPtr continuation);

        [DllImport(LIB)]
        private static extern void lua_close(IntPtr state);
    }
}
