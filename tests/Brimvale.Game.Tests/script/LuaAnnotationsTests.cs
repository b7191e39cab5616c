/*
 * Compares the Lua annotations and the contract listing produced by the host with the committed
 * file, the contract's types and events, and a list of expected lines. The texts are generated
 * afresh in each test, so a contract change shows up here until the committed file is written
 * again. The last test writes the generated configuration to a temporary folder and runs the
 * external luacheck program over the scripts, so that program must be installed and on the path.
 */
using System.Diagnostics;
using Brimvale.Game.Tests.Services;
using Brimvale.Script;
using Brimvale.Scripting;

namespace Brimvale.Game.Tests.Script;

/// <summary>
/// The reference editors and linters read, generated from the contract: the annotation file in the
/// repository is the one the host writes now, it is Lua, it names every contract type and event; the
/// demo's scripts and the Lua tests of its rules pass luacheck with the configuration the host writes.
/// </summary>
public sealed class LuaAnnotationsTests
{
    private static string CommittedAnnotations => Path.Combine(Repository.Root, "docs", "lua", LuaAnnotations.ANNOTATION_FILE);

    [Fact]
    public void The_annotation_file_in_the_repository_is_the_one_the_host_writes_now()
    {
        Assert.True(File.Exists(CommittedAnnotations), $"{CommittedAnnotations} is missing.");
        // Line endings are evened out on both sides, so the checkout's settings don't matter.
        // Assert.True is used so that a failure shows the command to run rather than a diff.
        Assert.True(File.ReadAllText(CommittedAnnotations).ReplaceLineEndings("\n") == LuaAnnotations.Annotations().ReplaceLineEndings("\n"),
            "docs/lua/brimvale.lua is not the contract the host has: write it again with `scripts/run.sh --emit-lua-annotations docs/lua`.");
    }

    [Fact]
    public void The_annotations_are_lua_and_name_every_contract_type_and_event()
    {
        string annotations = LuaAnnotations.Annotations();
        using var env = new LuaEnv();
        env.SetGlobal("source", annotations);
        // Lua's load compiles the text without running it, and mode 't' accepts source only. On a
        // syntax error it returns nil and a message, which becomes the failure text below.
        object?[] parsed = env.DoString("return load(source, '=brimvale.lua', 't')");
        Assert.True(parsed[0] is NLua.LuaFunction, parsed.Length > 1 ? parsed[1]?.ToString() : "load gave nothing");

        Assert.StartsWith("---@meta\n", annotations.ReplaceLineEndings("\n"));
        foreach (Type type in ExampleConfig.MemberAllowLists.Keys.Concat(ScriptContractListing.HostTypes()))
        {
            // Turns a .NET name into its Lua form: the arity mark of a generic type is dropped and
            // the plus of a nested type becomes a dot, so Outer+Inner`1 gives CS.Outer.Inner.
            string name = "CS." + System.Text.RegularExpressions.Regex.Replace(type.FullName!, "`\\d+", string.Empty).Replace('+', '.');
            // What follows the name is part of the match, so a longer name that merely starts with
            // this one does not count.
            Assert.True(annotations.Contains($"---@class {name}\n", StringComparison.Ordinal) || annotations.Contains($"---@class {name} :", StringComparison.Ordinal)
                || annotations.Contains($"---@enum {name}\n", StringComparison.Ordinal), $"{name} is not in the annotations");
        }
        // Pattern events have no fixed key to look for.
        foreach (ScriptEvents.Event e in ScriptEvents.All.Where(e => !e.IsPattern))
        {
            Assert.Contains($"---| \"{e.Key}\" # {e.When}", annotations);
        }
        Assert.Contains("function CS.Brimvale.Script.XLuaManager:SetDispathcLuaEventFunc(action) end", annotations);
        Assert.Contains("---@param action function", annotations);
        Assert.Contains("function Update(dt) end", annotations);
    }

    [Fact]
    public void The_listing_gives_members_with_their_types_and_every_event_with_its_values()
    {
        string listing = ScriptContractListing.Markdown();

        Assert.Contains("  - `SetDispathcLuaEventFunc(action: function)`", listing);
        Assert.Contains("  - *static* `SafeReadAllText(inFile: string): string`", listing);
        Assert.Contains("- `\"IapPurchaseResult\"`: a purchase (or the recovery of an unfinished order) ended; `json`: string (JSON: result: boolean", listing);
        // A pattern event is listed bare, while a fixed key stands in quotes and backticks.
        Assert.Contains("- server_mail_read_<mail id>: a mail was marked read; no values", listing);
        Assert.Contains($"- `\"{LocalizationManager.LUA_KEY}\"`", listing);
    }

    [Fact]
    public void The_demo_scripts_pass_luacheck_with_the_configuration_the_host_writes()
    {
        using var folder = new TempFolder();
        LuaAnnotations.Write(folder.Path);
        // The demo's scripts and the Lua tests of its rules, which run on the same host.
        string[] scripts = [.. new[] { "content", Path.Combine("tests", "content") }
            .SelectMany(root => Directory.GetFiles(Path.Combine(Repository.Root, root, "Assets", "Lua"), "*.txt", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal)];
        // Guards against a moved folder, where luacheck would pass after checking next to nothing.
        Assert.True(scripts.Length > 20, $"only {scripts.Length} scripts found");

        var start = new ProcessStartInfo("luacheck") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { "--config", folder[LuaAnnotations.LUACHECK_FILE], "--codes", "--no-color", "--formatter", "plain" }.Concat(scripts))
        {
            // ArgumentList passes each entry as one argument, so paths with spaces need no
            // quoting.
            start.ArgumentList.Add(argument);
        }
        using Process luacheck = Process.Start(start)!;
        // Output is read before waiting for the exit, since luacheck would block on a full pipe
        // that nobody reads.
        string output = luacheck.StandardOutput.ReadToEnd() + luacheck.StandardError.ReadToEnd();
        luacheck.WaitForExit();

        // luacheck exits with 0 only when it has neither warnings nor errors; otherwise its report
        // is the failure message.
        Assert.True(luacheck.ExitCode == 0, output);
    }
}
