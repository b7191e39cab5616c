/*
 * Makes repeatable save data for benchmarks. Tree fills a nested table from a seeded random
 * generator until a rough size is reached, and LocalFormText gets the Lua text of such a table by
 * writing it to a temporary file and reading that back.
 */
using System.Text;
using Brimvale.Services;

namespace Brimvale.Benchmarks;

/// <summary>
/// A save file as the game writes one: thousands of nested tables (items with counts, flags, a
/// position list and a description), long strings with spaces, punctuation and Chinese text.
/// </summary>
internal static class SaveText
{
    /// <summary>
    /// Quotes, commas, equals signs and braces have a meaning in Lua table text, so these words
    /// also exercise the quoting of strings.
    /// </summary>
    private static readonly string[] s_words = ["seed", "rose", "tulip", "fish", "dog", "lamp", "chair", "花园", "仓库", "邮件", "quest", "\"gift\"", "a,b", "x = y", "{box}"];

    public static CSharpLuaTable Tree(int approximateBytes, int seed = 1)
    {
        var random = new Random(seed);
        var root = new CSharpLuaTable();
        root.SetField("version", "12");
        root.SetField("player", "Tom the gardener");
        var items = new CSharpLuaTable();
        root["items"] = items;
        int estimate = 0;
        // The loop stops on an estimate, not on a measured size. Each item counts as 330 plus the
        // characters of its description, so with descriptions of 200 characters an item adds 530
        // and a request for 1,000,000 bytes gives 1,887 items. A size of zero or less leaves the
        // items table empty.
        for (int i = 1; estimate < approximateBytes; i++)
        {
            var item = new CSharpLuaTable();
            item.SetField("id", (100000 + i).ToString());
            item.SetField("count", random.Next(1, 999).ToString());
            item.SetField("owned", random.Next(2) == 0 ? "true" : "false");
            item.SetField("ratio", (random.NextDouble() * 10).ToString("F3"));
            item.SetField("name", Sentence(random, 3));
            var position = new CSharpLuaTable();
            for (int p = 1; p <= 3; p++)
            {
                position.SetField(p.ToString(), random.Next(-500, 500).ToString());
            }
            item["pos"] = position;
            var detail = new CSharpLuaTable();
            detail.SetField("desc", Sentence(random, random.Next(10, 60)));
            detail.SetField("season", random.Next(4).ToString());
            item["detail"] = detail;
            items[i.ToString()] = item;
            estimate += 330 + detail.GetField("desc")!.Length;
        }
        return root;
    }

    /// <summary>The tree written as "local Save = {...} return Save", as text.</summary>
    public static string LocalFormText(CSharpLuaTable tree)
    {
        // The Guid keeps calls from sharing a file, and the finally block deletes it even when
        // writing or reading throws.
        string path = Path.Combine(Path.GetTempPath(), $"brimvale-bench-{Guid.NewGuid():N}.lua");
        try
        {
            tree.WriteToLocalFileEx(path, "Save");
            return File.ReadAllText(path, Encoding.UTF8);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string Sentence(Random random, int words) =>
        string.Join(' ', Enumerable.Range(0, words).Select(_ => s_words[random.Next(s_words.Length)]));
}
