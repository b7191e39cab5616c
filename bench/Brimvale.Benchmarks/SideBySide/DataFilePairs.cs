using System.Text;
using Brimvale.Services;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// A 13 MB Lua-table save file: our reader against Lua 5.4 building the same tables. Warm: both in
/// this process (our parse of the text against the Lua library's load and run of the same bytes).
/// Cold: a new process each, ours published ahead of time against the lua5.4 interpreter.
/// </summary>
internal sealed class DataFilePairs : IPairSuite
{
    private const int SIZE = 13 << 20;

    private readonly string m_path = Path.Combine(Path.GetTempPath(), $"brimvale-side-{Guid.NewGuid():N}.lua");
    private readonly string m_text;
    private readonly byte[] m_bytes;

    public DataFilePairs()
    {
        m_text = SaveText.LocalFormText(SaveText.Tree(SIZE));
        m_bytes = Encoding.UTF8.GetBytes(m_text);
        File.WriteAllBytes(m_path, m_bytes);
    }

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("Lua-table file 13 MB, warm", "in process, call against call: CSharpLuaTable.ParseFromStringEx / liblua5.4 load and run",
            () => TimedProcess.InProcess(() => CSharpLuaTable.ParseFromStringEx(m_text)),
            () => TimedProcess.InProcess(() => LuaLibrary.Run(m_bytes, run: true)),
            Aim.AtLeast(1.2))
        { InProcess = true };
        yield return new Pair("Lua-table file 13 MB, cold process", "whole process: ours ahead of time reading the file / lua5.4 running it",
            () => TimedProcess.Self(WholeProcessWork.PARSE, m_path),
            () => TimedProcess.Run("lua5.4", m_path),
            Aim.AtLeast(0.8));
    }

    public void Dispose() => File.Delete(m_path);
}
