using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Services;

/// <summary>
/// One node of a tree read from or written to a data file in Lua table syntax, without running Lua.
/// Every value is text (numbers and booleans too; strings without their quotes). Values and child
/// tables live in two maps, so one key may name both. Both maps keep insertion order, and the writer
/// writes in that order.
/// </summary>
/// <remarks>
/// Reader and writer are twins: <see cref="WriteToFile"/> pairs with <see cref="ParseFromFile"/>, and
/// <see cref="WriteToFileEx"/> and <see cref="WriteToLocalFileEx"/> pair with <see cref="ParseFromFileEx"/>.
/// The asynchronous forms run on a worker thread of their own, working on their own tree; the main
/// thread reads only the returned progress object until its IsDone is true.
/// </remarks>
public sealed class CSharpLuaTable
{
    // Made on first use: most nodes of a save file hold no child tables.
    private Dictionary<string, string>? m_dictValue;
    private Dictionary<string, CSharpLuaTable>? m_dictTable;

    // The parent a child was attached to; stands for an Updater bound to the parent's
    // UpdateWriteCount without a delegate per node, and lets counts climb without recursion.
    private CSharpLuaTable? m_parent;
    private WriteCountUpdater? m_updater;

    /// <summary>Length of the text this node parsed, in characters.</summary>
    public float TotalParse { get; private set; }

    /// <summary>Characters of text scanned for this node and its children.</summary>
    public float CurrentPares { get; private set; }

    /// <summary>Value entries from this node down: what a write of this node writes.</summary>
    public float TotalWrite { get; private set; }

    /// <summary>Value entries from this node down written by the last write.</summary>
    public float CurrentWrite { get; private set; }

    public Dictionary<string, CSharpLuaTable> Table => m_dictTable ??= [];

    public Dictionary<string, string> Value => m_dictValue ??= [];

    /// <summary>The worker thread of the last asynchronous operation on this node.</summary>
    public Thread? Thread { get; set; }

    /// <summary>Where changes of <see cref="TotalWrite"/> go: the parent's <see cref="UpdateWriteCount"/>.</summary>
    public WriteCountUpdater? Updater
    {
        get => m_updater ?? (m_parent is null ? null : m_parent.UpdateWriteCount);
        set
        {
            m_updater = value;
            m_parent = null;
        }
    }

    /// <summary>The child table under the key, or none. Setting none removes the child.</summary>
    public CSharpLuaTable? this[string index]
    {
        get => m_dictTable?.GetValueOrDefault(index);
        set
        {
            if (value is not null && (value == this || value.Contains(this)))
            {
                throw new ArgumentException($"CSharpLuaTable: the table set under '{index}' contains this table, which would make the tree endless.", nameof(value));
            }
            int offset = value is null ? 0 : (int)value.TotalWrite;
            if (m_dictTable is not null && m_dictTable.Remove(index, out CSharpLuaTable? old))
            {
                offset -= (int)old.TotalWrite;
                if (old.m_parent == this || old.m_updater?.Target == this)
                {
                    old.Updater = null;
                }
            }
            if (value is not null)
            {
                Table[index] = value;
                value.AttachTo(this);
            }
            if (offset != 0)
            {
                UpdateWriteCount(offset);
            }
        }
    }

    public static CSharpLuaTable? ParseFromFile(string _filePath) =>
        File.Exists(_filePath) ? ParseFromString(File.ReadAllText(_filePath)) : null;

    /// <summary>Parses the whole text as the body of a table: entries, or top-level name = {...} lines.</summary>
    public static CSharpLuaTable ParseFromString(string _lstr)
    {
        var root = new CSharpLuaTable();
        LuaTableReader.ReadBody(_lstr, root, null);
        return root;
    }

    public static CSharpLuaTable? ParseFromFileEx(string _filePath)
    {
        if (!File.Exists(_filePath))
        {
            return null;
        }
        string text = File.ReadAllText(_filePath);
        // The line holds the whole file: with the log narrowed it is not even built.
        if (Debug.IsLogTypeAllowed(LogType.Log))
        {
            Debug.Log($"{_filePath} ReadAllText-->[{text.Length}][{text}]");
        }
        return ParseFromStringEx(text);
    }

    /// <summary>Parses the body of the text's first table: "name = {...}" and "local name = {...} return name".</summary>
    public static CSharpLuaTable ParseFromStringEx(string _lstr)
    {
        var root = new CSharpLuaTable();
        LuaTableReader.ReadFirstTable(_lstr, root, null);
        return root;
    }

    public static ParseResult? ParseFormFileAsync(string _filePath) =>
        File.Exists(_filePath) ? ParseFromStringAsync(File.ReadAllText(_filePath)) : null;

    public static ParseResult ParseFromStringAsync(string _lstr) => _ParseFromStringAsync(_lstr, LuaTableReader.ReadBody);

    public static ParseResult? ParseFormFileExAsync(string _filePath) =>
        File.Exists(_filePath) ? ParseFromStringExAsync(File.ReadAllText(_filePath)) : null;

    public static ParseResult ParseFromStringExAsync(string _lstr) => _ParseFromStringAsync(_lstr, LuaTableReader.ReadFirstTable);

    /// <summary>
    /// Parses a table body into this node, adding to what it holds. <paramref name="_parser"/>, when
    /// given, is called once for every character scanned.
    /// </summary>
    public void ParseLuaTable(string _lstr, Action? _parser)
    {
        int counted = 0;
        LuaTableReader.ReadBody(_lstr, this, _parser is null ? null : scanned =>
        {
            for (; counted < scanned; counted++)
            {
                _parser();
            }
        });
    }

    /// <summary>Writes this node's entries as top-level lines; child tables become name = {...} assignments.</summary>
    public void WriteToFile(string _path) => LuaTableWriter.Write(this, _path, LuaTableWriter.Form.Lines, null, null);

    public WriteResult WriteToFileAsync(string _path) => _WriteAsync(_path, LuaTableWriter.Form.Lines, null);

    /// <summary>Writes the tree as one global assignment: "_tabName = {" ... "}".</summary>
    public void WriteToFileEx(string _path, string _tabName) => LuaTableWriter.Write(this, _path, LuaTableWriter.Form.Global, _tabName, null);

    /// <summary>Writes the tree as "local _tabName = {" ... "}" followed by "return _tabName".</summary>
    public void WriteToLocalFileEx(string _path, string _tabName) => LuaTableWriter.Write(this, _path, LuaTableWriter.Form.Local, _tabName, null);

    public WriteResult WriteToFileExAsync(string _path, string _tabName) => _WriteAsync(_path, LuaTableWriter.Form.Global, _tabName);

    public string? GetField(string index) => m_dictValue?.GetValueOrDefault(index);

    /// <summary>Stores, replaces or (with none) removes a value entry. Returns true.</summary>
    public bool SetField(string index, string? value)
    {
        if (m_dictValue is null || !m_dictValue.ContainsKey(index))
        {
            // None for a missing key stores nothing: an empty entry would be written as "".
            if (value is not null)
            {
                Value[index] = value;
                UpdateWriteCount(1);
            }
        }
        else if (value is not null)
        {
            m_dictValue[index] = value;
        }
        else
        {
            m_dictValue.Remove(index);
            UpdateWriteCount(-1);
        }
        return true;
    }

    public void UpdateWriteCount(int _offset)
    {
        for (CSharpLuaTable? node = this; node is not null; node = node.m_parent)
        {
            node.TotalWrite += _offset;
            if (node.m_updater is not null)
            {
                node.m_updater(_offset);
                return;
            }
        }
    }

    /// <summary>
    /// Reorders both maps, and then every child's: keys that are 32-bit integers first, by value;
    /// then by the key text, culture-aware.
    /// </summary>
    public void Sort() => Sort(0);

    /// <summary>Adds what a parse read; of two entries with the same key the first is kept.</summary>
    internal void AddParsed(List<KeyValuePair<string, string>> values, List<KeyValuePair<string, CSharpLuaTable>> tables, int characters)
    {
        TotalParse += characters;
        CurrentPares += characters;
        if (values.Count > 0)
        {
            Dictionary<string, string> map = m_dictValue ??= new Dictionary<string, string>(values.Count);
            foreach ((string key, string value) in values)
            {
                if (map.TryAdd(key, value))
                {
                    TotalWrite += 1;
                }
            }
        }
        if (tables.Count > 0)
        {
            Dictionary<string, CSharpLuaTable> map = m_dictTable ??= new Dictionary<string, CSharpLuaTable>(tables.Count);
            foreach ((string key, CSharpLuaTable child) in tables)
            {
                if (map.TryAdd(key, child))
                {
                    child.AttachTo(this);
                    TotalWrite += child.TotalWrite;
                }
            }
        }
    }

    private void AttachTo(CSharpLuaTable parent)
    {
        m_updater = null;
        m_parent = parent;
    }

    internal void SetWritten(int entries) => CurrentWrite = entries;

    /// <summary>The value map if one was made; reading does not make an empty one.</summary>
    internal Dictionary<string, string>? ValuesOrNull => m_dictValue;

    /// <summary>The child map if one was made; reading does not make an empty one.</summary>
    internal Dictionary<string, CSharpLuaTable>? TablesOrNull => m_dictTable;

    private static ParseResult _ParseFromStringAsync(string _lstr, Action<string, CSharpLuaTable, Action<int>?> read)
    {
        var result = new ParseResult(_lstr.Length, out UpdateResult update, out SetResultObj setResult);
        var root = new CSharpLuaTable();
        setResult(root);
        root.Thread = StartWorker("CSharpLuaTable parse", result, () => read(_lstr, root, FeedWhileWanted(update)));
        return result;
    }

    private WriteResult _WriteAsync(string path, LuaTableWriter.Form form, string? tabName)
    {
        var result = new WriteResult(TotalWrite, out UpdateResult update);
        Thread = StartWorker("CSharpLuaTable write", result, () => LuaTableWriter.Write(this, path, form, tabName, FeedWhileWanted(update)));
        return result;
    }

    private static Thread StartWorker(string name, LuaTableProgress result, Action work)
    {
        var thread = new Thread(() =>
        {
            try
            {
                work();
                result.Finish(null);
            }
            catch (Exception e)
            {
                result.Finish(e.Message);
            }
        }, maxStackSize: 16 << 20)
        {
            // A write in flight cannot keep the game from quitting: the previous file stays until the new one is complete.
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Feeds the sink until it reports that the count has reached its total.</summary>
    private static Action<int> FeedWhileWanted(UpdateResult update)
    {
        bool finished = false;
        return count =>
        {
            if (!finished)
            {
                finished = update(count);
            }
        };
    }

    private void Sort(int depth)
    {
        if (depth > LuaTableReader.MAX_DEPTH)
        {
            throw new InvalidOperationException($"CSharpLuaTable: the tree is nested deeper than {LuaTableReader.MAX_DEPTH} levels.");
        }
        if (m_dictValue is not null)
        {
            Reorder(m_dictValue);
        }
        if (m_dictTable is not null)
        {
            Reorder(m_dictTable);
            foreach (CSharpLuaTable child in m_dictTable.Values)
            {
                child.Sort(depth + 1);
            }
        }
    }

    private static void Reorder<T>(Dictionary<string, T> map)
    {
        List<KeyValuePair<string, T>> ordered = [.. map
            .OrderBy(entry => int.TryParse(entry.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) ? number : int.MaxValue)
            .ThenBy(entry => entry.Key, StringComparer.CurrentCulture)];
        map.Clear();
        foreach ((string key, T value) in ordered)
        {
            map.Add(key, value);
        }
    }

    /// <summary>True when <paramref name="node"/> is a table somewhere below this one.</summary>
    private bool Contains(CSharpLuaTable node)
    {
        var seen = new HashSet<CSharpLuaTable>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<CSharpLuaTable>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            if (pending.Pop().m_dictTable is not { } children)
            {
                continue;
            }
            foreach (CSharpLuaTable child in children.Values)
            {
                if (child == node)
                {
                    return true;
                }
                if (seen.Add(child))
                {
                    pending.Push(child);
                }
            }
        }
        return false;
    }
}
