using Brimvale.Services;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Brimvale.Game.Tests.Services;

/// <summary>Whatever tree the writer writes, its twin reader gives back.</summary>
public class CSharpLuaTableRoundTripTests
{
    public sealed record TreeSpec(List<(string Key, string Value)> Values, List<(string Key, TreeSpec Child)> Tables)
    {
        public override string ToString() => LuaTableDump.Of(Build());

        public CSharpLuaTable Build()
        {
            var node = new CSharpLuaTable();
            foreach ((string key, string value) in Values)
            {
                node.SetField(key, value);
            }
            foreach ((string key, TreeSpec child) in Tables)
            {
                node[key] = child.Build();
            }
            return node;
        }
    }

    public static class Trees
    {
        // Pieces that stress the format: its punctuation, escapes, comment and long-bracket marks,
        // white space of every kind, numbers and booleans, and text beyond ASCII and the BMP.
        private static readonly string[] s_pieces =
        [
            "\"", "\\", "\n", "\r", "\t", "{", "}", "=", ",", ";", "[", "]", "'", "-", "--", "[[", "]]", "[=[",
            " ", "\u00A0", "\u3000", "\uFEFF", "\0", "\u0001", "\u007F", "\\n", "\\065", "0", "7", "-3", "+5",
            "007", "1.5", "true", "False", "nil", "a", "Z", "_", "Unknow_", "名", "ü", "🌱", "return",
        ];

        private static Gen<string> Text() =>
            Gen.Choose(0, 6).SelectMany(n => Gen.ArrayOf(Gen.Elements(s_pieces), n)).Select(string.Concat);

        private static Gen<TreeSpec> Tree(int depth) =>
            from values in Gen.Choose(0, 5).SelectMany(n => Gen.ListOf(Gen.Zip(Text(), Text()), n))
            from tables in depth == 0
                ? Gen.Constant(new List<(string, TreeSpec)>())
                : Gen.Choose(0, 3).SelectMany(n => Gen.ListOf(Gen.Zip(Text(), Tree(depth - 1)), n))
            select new TreeSpec([.. values], [.. tables]);

        public static Arbitrary<TreeSpec> TreeSpecs() => Tree(3).ToArbitrary();
    }

    [Property(Arbitrary = [typeof(Trees)], MaxTest = 300)]
    public void The_global_and_local_forms_read_back_what_was_written(TreeSpec spec)
    {
        using var folder = new TempFolder();
        CSharpLuaTable tree = spec.Build();
        string expected = LuaTableDump.Of(Expected(tree, topLevel: false));

        tree.WriteToFileEx(folder["global.lua"], "Save");
        tree.WriteToLocalFileEx(folder["local.lua"], "Save");

        Assert.Equal(expected, LuaTableDump.Of(CSharpLuaTable.ParseFromFileEx(folder["global.lua"])!));
        Assert.Equal(expected, LuaTableDump.Of(CSharpLuaTable.ParseFromFileEx(folder["local.lua"])!));
    }

    [Property(Arbitrary = [typeof(Trees)], MaxTest = 300)]
    public void The_lines_form_reads_back_what_was_written(TreeSpec spec)
    {
        using var folder = new TempFolder();
        CSharpLuaTable tree = spec.Build();
        tree.WriteToFile(folder["lines.lua"]);
        Assert.Equal(LuaTableDump.Of(Expected(tree, topLevel: true)), LuaTableDump.Of(CSharpLuaTable.ParseFromFile(folder["lines.lua"])!));
    }

    /// <summary>
    /// The writer's rules as a model: integer keys and values are written in plain decimal, so "007"
    /// comes back as "7"; at the top level of the lines form an integer table key becomes Unknow_ and
    /// the number. Keys that become equal so keep the first entry, as the reader does.
    /// </summary>
    private static CSharpLuaTable Expected(CSharpLuaTable tree, bool topLevel)
    {
        var expected = new CSharpLuaTable();
        foreach ((string key, string value) in tree.Value)
        {
            if (expected.GetField(Canonical(key)) is null)
            {
                expected.SetField(Canonical(key), Canonical(value));
            }
        }
        foreach ((string key, CSharpLuaTable child) in tree.Table)
        {
            string name = topLevel && long.TryParse(key, out long n) ? $"Unknow_{n}" : Canonical(key);
            if (expected[name] is null)
            {
                expected[name] = Expected(child, topLevel: false);
            }
        }
        return expected;
    }

    private static string Canonical(string text) =>
        long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long n)
            ? n.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : text;
}
