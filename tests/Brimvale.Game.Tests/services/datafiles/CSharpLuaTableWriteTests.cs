/*
 * Checks the exact text the writers produce and what they refuse. WriteToFile writes bare lines,
 * WriteToFileEx a global assignment, and WriteToLocalFileEx a local table with a return. The tests
 * build small trees, write them into a temporary folder and compare the file, or expect an
 * exception and check that no file was added or changed.
 */
using System.Text;
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services;

public class CSharpLuaTableWriteTests
{
    /// <summary>
    /// SetField takes values as text, so the writer has to tell numbers, booleans and strings apart
    /// by their look. The tree has one of each, and a child with an integer key.
    /// </summary>
    private static CSharpLuaTable SaveTree()
    {
        var root = new CSharpLuaTable();
        root.SetField("level", "3");
        root.SetField("name", "Tom");
        root.SetField("on", "true");
        var items = new CSharpLuaTable();
        items.SetField("1", "10");
        root["items"] = items;
        return root;
    }

    [Fact]
    public void The_local_form_is_written_byte_for_byte()
    {
        using var folder = new TempFolder();
        SaveTree().WriteToLocalFileEx(folder["save.lua"], "Save");
        // Values come before tables, every entry ends in a comma, and the outermost closing brace
        // has none.
        Assert.Equal(
            "local Save = {\n    [\"level\"] = 3,\n    [\"name\"] = \"Tom\",\n    [\"on\"] = true,\n    [\"items\"] = {\n        [1] = 10,\n    },\n}\nreturn Save\n",
            File.ReadAllText(folder["save.lua"]));
        // ReadAllText silently drops a byte-order mark, so the first byte is checked on its own.
        byte[] bytes = File.ReadAllBytes(folder["save.lua"]);
        Assert.Equal((byte)'l', bytes[0]);
    }

    [Fact]
    public void The_global_form_of_an_empty_node_is_two_lines()
    {
        using var folder = new TempFolder();
        new CSharpLuaTable().WriteToFileEx(folder["cfg.lua"], "cfg");
        Assert.Equal("cfg = {\n}\n", File.ReadAllText(folder["cfg.lua"]));
    }

    [Fact]
    public void The_lines_form_writes_top_level_tables_as_assignments()
    {
        using var folder = new TempFolder();
        var root = new CSharpLuaTable();
        root.SetField("v", "1");
        var seven = new CSharpLuaTable();
        seven.SetField("x", "y");
        var inner = new CSharpLuaTable();
        inner.SetField("2", "false");
        seven["5"] = inner;
        // In the lines form a top-level table becomes an assignment, and a number cannot be
        // assigned to, so 7 turns into Unknow_7. The nested 5 stays a bracketed key.
        root["7"] = seven;
        root["plain"] = new CSharpLuaTable();
        root["two words"] = new CSharpLuaTable();

        root.WriteToFile(folder["lines.lua"]);

        Assert.Equal(
            "[\"v\"] = 1,\nUnknow_7 = {\n    [\"x\"] = \"y\",\n    [5] = {\n        [2] = false,\n    },\n}\nplain = {\n}\n[\"two words\"] = {\n}\n",
            File.ReadAllText(folder["lines.lua"]));
        // The prefix is not undone on reading: the table comes back under Unknow_7, not 7.
        Assert.Equal("{v=1 Unknow_7={x=y 5={2=false}} plain={} \"two words\"={}}", LuaTableDump.Of(CSharpLuaTable.ParseFromFile(folder["lines.lua"])!));
    }

    /// <summary>
    /// Text is written bare when it is an integer that fits 64 bits or true or false in any case;
    /// the rest is quoted. Integers are normalised, so 007 becomes 7, while 1.5 and the
    /// twenty-digit number stay strings. Control characters without a short escape get three
    /// digits: in \0071 the escape is \007, and the 1 after it remains text.
    /// </summary>
    [Theory]
    [InlineData("5", "5")]
    [InlineData("+5", "5")]
    [InlineData("007", "7")]
    [InlineData("-12", "-12")]
    [InlineData("True", "True")]
    [InlineData("FALSE", "FALSE")]
    [InlineData(" true", "\" true\"")]
    [InlineData("1.5", "\"1.5\"")]
    [InlineData("99999999999999999999", "\"99999999999999999999\"")]
    [InlineData("hello world", "\"hello world\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("C:\\dir", "\"C:\\\\dir\"")]
    [InlineData("a\nb\r\tc", "\"a\\nb\\r\\tc\"")]
    [InlineData("nul\0bell\a1", "\"nul\\000bell\\0071\"")]
    [InlineData("--[[ { = , } ]]", "\"--[[ { = , } ]]\"")]
    [InlineData("花园", "\"花园\"")]
    public void Values_follow_the_number_boolean_and_string_rules(string value, string written)
    {
        using var folder = new TempFolder();
        var node = new CSharpLuaTable();
        node.SetField("k", value);
        node.WriteToFile(folder["v.lua"]);
        Assert.Equal($"[\"k\"] = {written},\n", File.ReadAllText(folder["v.lua"]));
    }

    /// <summary>
    /// Keys follow the same integer rule as values. An empty key is allowed and is written as a
    /// quoted empty string.
    /// </summary>
    [Theory]
    [InlineData("12", "[12]")]
    [InlineData("-3", "[-3]")]
    [InlineData("name", "[\"name\"]")]
    [InlineData("", "[\"\"]")]
    [InlineData("a\"b", "[\"a\\\"b\"]")]
    public void Keys_are_bracketed_numbers_or_quoted_strings(string key, string written)
    {
        using var folder = new TempFolder();
        var node = new CSharpLuaTable();
        node.SetField(key, "1");
        node.WriteToFile(folder["k.lua"]);
        Assert.Equal($"{written} = 1,\n", File.ReadAllText(folder["k.lua"]));
    }

    [Fact]
    public void A_failed_write_is_reported_and_keeps_the_previous_file()
    {
        using var folder = new TempFolder();
        string path = folder["save.lua"];
        File.WriteAllText(path, "previous");
        var node = new CSharpLuaTable();
        // A lone surrogate has no UTF-8 form, so the write fails over its content although path
        // and folder are fine.
        node.SetField("bad", "lone \uDC00 surrogate");

        var error = Assert.Throws<IOException>(() => node.WriteToLocalFileEx(path, "Save"));

        Assert.Contains(path, error.Message);
        Assert.Contains("previous file is unchanged", error.Message);
        Assert.Equal("previous", File.ReadAllText(path));
        // No partly written helper file may stay behind next to the old one.
        Assert.Equal(["save.lua"], folder.FileNames());
    }

    [Fact]
    public void A_write_into_a_missing_folder_is_reported_even_with_nothing_to_write()
    {
        using var folder = new TempFolder();
        // This writer does not create missing folders, and an empty tree must not skip the file
        // access that reveals the problem.
        var error = Assert.Throws<IOException>(() => new CSharpLuaTable().WriteToFile(folder["no/such/dir/x.lua"]));
        Assert.Contains(folder["no/such/dir/x.lua"], error.Message);
    }

    [Fact]
    public void A_tree_built_deeper_than_a_file_may_nest_is_refused_without_a_file()
    {
        using var folder = new TempFolder();
        var root = new CSharpLuaTable();
        CSharpLuaTable node = root;
        // The root itself does not count, so 1001 children in a chain are one level too many. The
        // reader has the same limit, so a tree that would be too deep to load again is refused
        // before it is written.
        for (int i = 0; i < 1001; i++)
        {
            var child = new CSharpLuaTable();
            node["1"] = child;
            node = child;
        }
        var error = Assert.Throws<InvalidDataException>(() => root.WriteToFileEx(folder["deep.lua"], "Deep"));
        Assert.Contains("nested deeper than 1000", error.Message);
        Assert.Empty(folder.FileNames());
    }

    /// <summary>
    /// The name goes into the file as Lua code, not as a quoted string, so anything but a plain
    /// name would change what the file means. A dotted name is refused here because Lua allows no
    /// dots after local.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1abc")]
    [InlineData("a b")]
    [InlineData("x = os.execute('rm') y")]
    [InlineData("a.b")]
    public void Table_names_must_be_lua_names(string name)
    {
        using var folder = new TempFolder();
        Assert.Throws<ArgumentException>(() => new CSharpLuaTable().WriteToLocalFileEx(folder["x.lua"], name));
        // The name is checked before any file is created.
        Assert.Empty(folder.FileNames());
    }

    [Fact]
    public void A_dotted_name_is_allowed_for_the_global_form()
    {
        using var folder = new TempFolder();
        // A global assignment may target a field of another table, so the dot is valid in this
        // form.
        new CSharpLuaTable().WriteToFileEx(folder["x.lua"], "Game.cfg_2");
        Assert.Equal("Game.cfg_2 = {\n}\n", File.ReadAllText(folder["x.lua"]));
    }

    [Fact]
    public void Output_is_utf8_without_byte_order_mark()
    {
        using var folder = new TempFolder();
        var node = new CSharpLuaTable();
        node.SetField("名", "值");
        node.WriteToFileEx(folder["u.lua"], "t");
        // GetBytes adds no byte-order mark, so equal bytes also prove that the file has none.
        Assert.Equal(Encoding.UTF8.GetBytes("t = {\n    [\"名\"] = \"值\",\n}\n"), File.ReadAllBytes(folder["u.lua"]));
    }
}
