/*
 * Checks the background forms of reading and writing Lua tables. Each call returns a result object
 * at once while a worker does the job. The tests wait on that object through AwaitDone and only
 * then check success, error text, counters and the finished tree or file; before IsDone turns true
 * those may still be changing. The last test uses no worker: it drives the progress delegates by
 * hand.
 */
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services;

public class CSharpLuaTableAsyncTests
{
    // A bound for a worker that hangs, not a timing expectation.
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// SpinUntil gives false once the bound has passed, so a hung worker fails the test instead of
    /// blocking the run. Failed operations become done too, so callers check IsSuccess themselves.
    /// </summary>
    private static void AwaitDone(LuaTableProgress result) =>
        Assert.True(SpinWait.SpinUntil(() => result.IsDone, s_bound), "the worker did not finish");

    [Fact]
    public void A_parse_hands_out_its_root_at_once_and_completes_it()
    {
        string body = string.Concat(Enumerable.Range(0, 5000).Select(i => $"[{i}] = {{ [\"name\"] = \"item {i}\", }},\n"));
        ParseResult result = CSharpLuaTable.ParseFromStringAsync(body);
        CSharpLuaTable root = Assert.IsType<CSharpLuaTable>(result.Obj);
        // The total is counted in characters and is already known before the wait.
        Assert.Equal(body.Length, result.Total);

        AwaitDone(result);

        Assert.True(result.IsSuccess);
        Assert.Null(result.ErrMsg);
        Assert.Same(root, result.Obj);
        Assert.Equal(1f, result.Progress);
        Assert.Equal(body.Length, result.Current);
        Assert.Equal(5000, root.Table.Count);
        Assert.Equal("item 4999", root["4999"]!.GetField("name"));
        Assert.NotNull(root.Thread);
    }

    /// <summary>
    /// An empty body has a total of zero, which no step can reach; the second body repeats keys,
    /// whose later entries are dropped. Both must still end at progress 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a=1,a=2,t={},t={x=1},")]
    public void Operations_the_step_count_cannot_complete_still_end(string body)
    {
        ParseResult result = CSharpLuaTable.ParseFromStringAsync(body);
        AwaitDone(result);
        Assert.True(result.IsSuccess);
        Assert.Equal(1f, result.Progress);
    }

    [Fact]
    public void A_failed_parse_ends_with_its_error_and_no_tree()
    {
        ParseResult result = CSharpLuaTable.ParseFromStringExAsync("cfg = {\n  a = 1,\n  b = {\n");
        AwaitDone(result);
        Assert.False(result.IsSuccess);
        Assert.Contains("line 3, column 7", result.ErrMsg);
        Assert.Null(result.Obj);
    }

    [Fact]
    public void File_forms_read_the_file_and_parse_on_a_worker()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder["a.lua"], "x = 1,\n");
        File.WriteAllText(folder["b.lua"], "local T = {\n    [\"y\"] = 2,\n}\nreturn T\n");
        ParseResult lines = CSharpLuaTable.ParseFormFileAsync(folder["a.lua"])!;
        ParseResult ex = CSharpLuaTable.ParseFormFileExAsync(folder["b.lua"])!;
        AwaitDone(lines);
        AwaitDone(ex);
        Assert.Equal("{x=1}", LuaTableDump.Of(lines.Obj!));
        Assert.Equal("{y=2}", LuaTableDump.Of(ex.Obj!));
    }

    [Fact]
    public void A_write_is_done_only_once_the_file_is_in_place()
    {
        using var folder = new TempFolder();
        CSharpLuaTable tree = CSharpLuaTable.ParseFromString(string.Concat(Enumerable.Range(0, 3000).Select(i => $"k{i} = {i},")));
        // The synchronous writer's output is the reference for the background one. The old content
        // in save.lua makes the second write a replacement.
        tree.WriteToFileEx(folder["expected.lua"], "Save");
        File.WriteAllText(folder["save.lua"], "previous");

        WriteResult result = tree.WriteToFileExAsync(folder["save.lua"], "Save");
        // Writes count values, not characters: 3000 keys give a total of 3000.
        Assert.Equal(3000, result.Total);
        AwaitDone(result);

        Assert.Equal(File.ReadAllText(folder["expected.lua"]), File.ReadAllText(folder["save.lua"]));
        Assert.True(result.IsSuccess);
        Assert.Equal(1f, result.Progress);
        Assert.Equal(3000, result.Current);
        // Any helper file the write used must be gone by the time it reports done.
        Assert.Equal(["expected.lua", "save.lua"], folder.FileNames());
    }

    [Fact]
    public void Writing_twice_and_writing_no_values_both_complete()
    {
        using var folder = new TempFolder();
        CSharpLuaTable tree = CSharpLuaTable.ParseFromString("t = { a = 1, b = 2 }");
        for (int i = 0; i < 2; i++)
        {
            WriteResult again = tree.WriteToFileAsync(folder["twice.lua"]);
            AwaitDone(again);
            Assert.True(again.IsSuccess);
            // The counter starts afresh for each write, so the second pass ends at 2 again, not 4.
            // The root counts both values although they sit in its child t.
            Assert.Equal(2, tree.CurrentWrite);
            Assert.Equal(2, tree["t"]!.CurrentWrite);
        }

        WriteResult empty = new CSharpLuaTable().WriteToFileAsync(folder["empty.lua"]);
        AwaitDone(empty);
        Assert.True(empty.IsSuccess);
        Assert.Equal("", File.ReadAllText(folder["empty.lua"]));
    }

    [Fact]
    public void A_failed_write_ends_with_its_error()
    {
        using var folder = new TempFolder();
        var tree = new CSharpLuaTable();
        tree.SetField("a", "1");
        WriteResult result = tree.WriteToFileAsync(folder["missing/dir/save.lua"]);
        AwaitDone(result);
        Assert.False(result.IsSuccess);
        Assert.Contains(folder["missing/dir/save.lua"], result.ErrMsg);
        Assert.Empty(folder.FileNames());
    }

    [Fact]
    public void Progress_sinks_report_done_only_at_the_total()
    {
        var result = new WriteResult(4, out UpdateResult update);
        Assert.False(update(1));
        Assert.Equal(0.25f, result.Progress);
        Assert.True(update(4));
        // Reaching the total makes the delegate return true but does not set IsDone; counting and
        // finishing are separate steps.
        Assert.False(result.IsDone);

        var empty = new ParseResult(0, out UpdateResult emptyUpdate, out SetResultObj setResult);
        // With a total of zero, no step reports completion and progress stays 0 rather than
        // becoming the result of a division by zero.
        Assert.False(emptyUpdate(3));
        Assert.Equal(0f, empty.Progress);
        var root = new CSharpLuaTable();
        setResult(root);
        Assert.Same(root, empty.Obj);
    }
}
