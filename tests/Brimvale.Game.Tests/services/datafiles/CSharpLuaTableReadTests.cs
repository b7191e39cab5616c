/*
 * Checks how Lua table text becomes a tree: which notations are accepted, which are refused and
 * with what message, and how the counters and the nesting limit behave. The plain form reads a
 * bare body of entries, while the Ex form first finds the body of the first table in a whole file.
 * Most trees are compared through LuaTableDump, which prints values before tables in one line, so
 * its order can differ from the order in the text.
 */
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services;

public class CSharpLuaTableReadTests
{
    /// <summary>
    /// Positional values and positional tables share one counter, which keyed entries do not
    /// advance. In "a",{x=1},"b",c=5,7 the numbers go 1 to "a", 2 to the table, 3 to "b" and 4 to
    /// 7; the dump then shows the table last because it prints values first.
    /// </summary>
    [Theory]
    // The reading rules data files rely on.
    [InlineData("a=1,", "{a=1}")]
    [InlineData("[\"s\"]=\"x,y\",", "{s=\"x,y\"}")]
    [InlineData("{x=1,},{x=2,},", "{1={x=1} 2={x=2}}")]
    [InlineData("a=1,a=2,t={x=1},t={x=2},", "{a=1 t={x=1}}")]
    [InlineData("[\"name\"]=1,[3]=2,[-4]=5,plain=3,", "{name=1 3=2 -4=5 plain=3}")]
    [InlineData("k=1,k={},", "{k=1 k={}}")]
    [InlineData("a=true,b=-3,c=1.5e3,d=nil,e=0x1F,", "{a=true b=-3 c=1.5e3 d=nil e=0x1F}")]
    [InlineData("a='single',", "{a=single}")]
    [InlineData("[\"\"]=\"\",", "{\"\"=\"\"}")]
    [InlineData("  a \t=\r\n 1 ,\u3000b\u00A0=2,", "{a=1 b=2}")]
    [InlineData("", "{}")]
    // Top-level lines as WriteToFile writes them.
    [InlineData("[\"lvl\"] = 3,\nname = {\n    [1] = 10,\n}\nUnknow_7 = {\n}\n", "{lvl=3 name={1=10} Unknow_7={}}")]
    // Comments.
    [InlineData("-- note\na=1, --[[ block\n b=2, ]] c=3, --[==[ x ]] ]==] d=4, -- last line", "{a=1 c=3 d=4}")]
    [InlineData("a=1, -- a comment with [[ in it\nb=2,", "{a=1 b=2}")]
    // Strings keep every character.
    [InlineData("a=\"hello world\",", "{a=\"hello world\"}")]
    [InlineData("a=\"x -- y\",b=2,", "{a=\"x -- y\" b=2}")]
    [InlineData("a=\"=\",b=\"{\",c=\"}\",d=\",\",e=\"[x]\",", "{a=\"=\" b=\"{\" c=\"}\" d=\",\" e=\"[x]\"}")]
    [InlineData("[\"my key\"]=\"v\",", "{\"my key\"=v}")]
    [InlineData("a=[[long = {string}]],b=[==[with ]] inside]==],c=[[\nskips the first line break]],", "{a=\"long = {string}\" b=\"with ]] inside\" c=\"skips the first line break\"}")]
    // Lua escapes.
    [InlineData("a=\"q\\\"b\\\\c\\nd\\te\\r\",", "{a=\"q\\\"b\\\\c\\nd\\te\\r\"}")]
    [InlineData("a=\"\\065\\x42\\u{4E2D}\\228\\184\\173\",", "{a=AB中中}")]
    [InlineData("a='it\\'s',b=\"line\\\nbreak\",c=\"x\\z   \n  y\",", "{a=\"it's\" b=\"line\\nbreak\" c=xy}")]
    // Unknown escapes stay as written: older files hold paths unescaped.
    [InlineData("a=\"C:\\path\\dir\",", "{a=\"C:\\\\path\\\\dir\"}")]
    // A line break written raw inside a string by an older writer is kept.
    [InlineData("a=\"two\nlines\",", "{a=\"two\\nlines\"}")]
    // Double quotes written unescaped by an older writer stay part of the text: a quote ends the
    // string only where an entry can go on.
    [InlineData("[\"k\"] = \"say \"hi\" now\",\n[\"a\"b\"] = 1,\n", "{k=\"say \\\"hi\\\" now\" \"a\\\"b\"=1}")]
    [InlineData("{ \"a\" , \"b\" }, x = \"y\" -- note\n", "{x=y 1={1=a 2=b}}")]
    // The last entry needs no comma.
    [InlineData("a=1", "{a=1}")]
    [InlineData("a=1,t={x=1,y=\"z\"}", "{a=1 t={x=1 y=z}}")]
    // Positional values are numbered with positional tables.
    [InlineData("\"a\",\"b\",", "{1=a 2=b}")]
    [InlineData("\"a\",{x=1},\"b\",c=5,7", "{1=a 3=b c=5 4=7 2={x=1}}")]
    // Lua's other separator, and assignments without separators as top-level lines have them.
    [InlineData("a=1;b=2;", "{a=1 b=2}")]
    [InlineData("a = 1\nb = \"x\"\nc = {}\n", "{a=1 b=x c={}}")]
    // An unquoted top-level name with spaces, as an older writer wrote it.
    [InlineData("my table = {\n    [\"k\"] = 1,\n}\n", "{\"my table\"={k=1}}")]
    public void Bodies_read_as_expected(string body, string expected)
    {
        // When a key repeats, the first entry stays, separately for values and for tables: a=1,a=2
        // gives 1, yet k=1,k={} keeps both because they live in different maps.
        Assert.Equal(expected, LuaTableDump.Of(CSharpLuaTable.ParseFromString(body)));
    }

    [Fact]
    public void Files_of_the_earlier_writer_give_back_the_values_it_wrote()
    {
        // Laid out as the earlier writer wrote it: the same lines, but every text written raw.
        var values = new (string Key, string Value)[]
        {
            ("name", "Tom the gardener"),
            ("motto", "grow, water = {love}; repeat"),
            ("note", "-- not a comment"),
            ("poem", "first line\nsecond line"),
            ("path", "C:\\Games\\Brimvale"),
            ("quote", "say \"hello\" twice"),
            ("花园", "玫瑰 与 郁金香"),
        };
        // The raw texts hit the reader's lenient rules. The quote before hello is followed by a
        // letter, so it cannot end the string; \G and \B are no Lua escapes and keep their
        // backslash; the line break in the poem stays.
        string text = "local Save = {\n"
            + string.Concat(values.Select(v => $"    [\"{v.Key}\"] = \"{v.Value}\",\n"))
            + "    [\"level\"] = 3,\n    [\"items\"] = {\n        [1] = 10,\n    },\n}\nreturn Save\n";

        CSharpLuaTable save = CSharpLuaTable.ParseFromStringEx(text);

        foreach ((string key, string value) in values)
        {
            Assert.Equal(value, save.GetField(key));
        }
        Assert.Equal("3", save.GetField("level"));
        Assert.Equal("10", save["items"]!.GetField("1"));
    }

    /// <summary>
    /// Braces in comments and strings do not count when the table is looked for. In the last row no
    /// brace opens, so the body starts at the beginning of the text and ends at the closing brace.
    /// </summary>
    [Theory]
    [InlineData("local Save = {\n    [\"level\"] = 3,\n}\nreturn Save\n", "{level=3}")]
    [InlineData("cfg = {\n    [\"a\"] = {\n        [1] = 10,\n    },\n}\n", "{a={1=10}}")]
    [InlineData("-- header { not a table\ncfg = { a = \"{\" }", "{a=\"{\"}")]
    [InlineData("a=1,b=2}", "{a=1 b=2}")]
    public void The_ex_form_reads_the_body_of_the_first_table(string text, string expected)
    {
        Assert.Equal(expected, LuaTableDump.Of(CSharpLuaTable.ParseFromStringEx(text)));
    }

    [Theory]
    [InlineData("a = {x=1,", "line 1, column 5: this '{' has no matching '}'")]
    [InlineData("a = 1,\nb = \"abc", "line 2, column 5: unfinished string")]
    [InlineData("a = 1 2", "line 1, column 7: ',' or '}' expected")]
    [InlineData("a = ", "the value of a is missing")]
    [InlineData("a = 1 }", "line 1, column 7: '}' without a matching '{'")]
    [InlineData("a = 1,, b = 2", "line 1, column 7: ',' where an entry was expected")]
    [InlineData("[\"k\" = 1", "']' expected to close the key")]
    [InlineData("[k] 1", "'=' expected after the key")]
    [InlineData("a = --[[ never closed", "unfinished long comment")]
    [InlineData("a = [==[ never closed ]]", "unfinished long string")]
    public void Text_that_is_not_a_table_body_names_the_position(string body, string message)
    {
        var error = Assert.Throws<FormatException>(() => CSharpLuaTable.ParseFromString(body));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// With an empty end the string is never closed and must fail; with the closing quote and comma
    /// it is valid, and the unfinished escapes come back unchanged as text.
    /// </summary>
    [Theory]
    [InlineData("", "line 1, column 5: unfinished string")]
    [InlineData("\",", null)]
    public void Unclosed_unicode_escapes_read_in_one_pass(string end, string? error)
    {
        // A megabyte of "\u{" once took seconds: each escape searched the rest of the text for "}".
        string escapes = string.Concat(Enumerable.Repeat("\\u{", 350_000));
        string body = "x = \"" + escapes + end;
        if (error is not null)
        {
            // Column 5 is the opening quote after "x = ", although the reader has gone through
            // more than a million characters by then.
            Assert.Contains(error, Assert.Throws<FormatException>(() => CSharpLuaTable.ParseFromString(body)).Message);
            return;
        }
        Assert.Equal(escapes, CSharpLuaTable.ParseFromString(body).GetField("x"));
    }

    [Fact]
    public void The_ex_form_without_a_closing_brace_is_an_error()
    {
        // Unlike "a=1,b=2}", which the Ex form accepts, this text has no brace at which the body
        // could end.
        var error = Assert.Throws<FormatException>(() => CSharpLuaTable.ParseFromStringEx("a = 1, b = 2"));
        Assert.Contains("no closing '}'", error.Message);
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public void Nesting_is_limited_so_that_no_file_can_exhaust_the_stack(int depth, bool readable)
    {
        // Each brace pair is a positional table inside the one before, so every level is reached
        // through the key "1".
        string text = string.Concat(Enumerable.Repeat("{", depth)) + string.Concat(Enumerable.Repeat("}", depth));
        if (readable)
        {
            using var folder = new TempFolder();
            CSharpLuaTable root = CSharpLuaTable.ParseFromString(text);
            // Sorting and writing must cope with the deepest readable tree as well. The written
            // file wraps the tree in one more pair of braces for the name Deep, and reading it
            // back shows that this pair does not count towards the 1000.
            root.Sort();
            root.WriteToLocalFileEx(folder["deep.lua"], "Deep");
            CSharpLuaTable node = CSharpLuaTable.ParseFromFileEx(folder["deep.lua"])!;
            for (int i = 0; i < depth; i++)
            {
                node = node["1"]!;
            }
            Assert.Empty(node.Table);
        }
        else
        {
            Assert.Contains("nested deeper than 1000", Assert.Throws<FormatException>(() => CSharpLuaTable.ParseFromString(text)).Message);
        }
    }

    /// <summary>
    /// Parse counters are in characters and write counters in values. For t the parse total covers
    /// just the text between its braces. Its write total is 2, for x and the nested z; the root
    /// adds a and reaches 3, as tables themselves are not counted.
    /// </summary>
    [Fact]
    public void Counters_follow_the_parsed_text()
    {
        const string body = "a=1,t={x=1,y={z=2}},u={},";
        CSharpLuaTable root = CSharpLuaTable.ParseFromString(body);
        Assert.Equal(body.Length, root.TotalParse);
        Assert.Equal(body.Length, root.CurrentPares);
        Assert.Equal("x=1,y={z=2}".Length, root["t"]!.TotalParse);
        Assert.Equal(3, root.TotalWrite);
        Assert.Equal(2, root["t"]!.TotalWrite);
        Assert.Equal(0, root["u"]!.TotalWrite);
    }

    /// <summary>
    /// Parsing into a node that already has entries follows the same rule as a repeated key: kept
    /// stays 1 and kept=2 is dropped. The dropped entry still takes its steps, so all 11 characters
    /// are counted, while the write total is just 2.
    /// </summary>
    [Fact]
    public void ParseLuaTable_adds_to_the_node_and_counts_every_character()
    {
        var node = new CSharpLuaTable();
        node.SetField("kept", "1");
        int steps = 0;
        node.ParseLuaTable("a=1,kept=2,", () => steps++);
        Assert.Equal("{kept=1 a=1}", LuaTableDump.Of(node));
        Assert.Equal("a=1,kept=2,".Length, steps);
        Assert.Equal(2, node.TotalWrite);
    }

    [Fact]
    public void File_forms_read_files_and_give_none_for_missing_ones()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        File.WriteAllText(folder["lines.lua"], "a = 1,\n");
        File.WriteAllText(folder["save.lua"], "local Save = {\n    [\"b\"] = 2,\n}\nreturn Save\n");

        Assert.Equal("{a=1}", LuaTableDump.Of(CSharpLuaTable.ParseFromFile(folder["lines.lua"])!));
        Assert.Equal("{b=2}", LuaTableDump.Of(CSharpLuaTable.ParseFromFileEx(folder["save.lua"])!));
        Assert.Null(CSharpLuaTable.ParseFromFile(folder["missing.lua"]));
        Assert.Null(CSharpLuaTable.ParseFromFileEx(folder["missing.lua"]));
        Assert.Null(CSharpLuaTable.ParseFormFileAsync(folder["missing.lua"]));
        Assert.Null(CSharpLuaTable.ParseFormFileExAsync(folder["missing.lua"]));

        // Among these calls, the synchronous Ex read of the existing file is the one that logs.
        // The 44 is the length of the text in characters: 15 + 15 + 2 + 12 for its four lines,
        // line feeds included.
        var line = Assert.Single(log.Lines);
        Assert.Equal($"{folder["save.lua"]} ReadAllText-->[44][local Save = {{\n    [\"b\"] = 2,\n}}\nreturn Save\n]", line.Message);
    }
}
