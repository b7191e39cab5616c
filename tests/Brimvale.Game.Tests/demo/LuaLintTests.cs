using System.Diagnostics;

namespace Brimvale.Game.Tests.Demo;

/// <summary>
/// The demo's scripts and their tests through luacheck: a misspelt local reads as a global, a
/// value set and never read, a shadowed name. The host's globals are the only globals allowed.
/// </summary>
public sealed class LuaLintTests
{
    private static readonly string[] s_hostGlobals = ["CS", "typeof", "Awake", "Init", "Update", "Pause", "Quit", "Destory"];

    [Fact]
    public void The_demo_scripts_pass_luacheck()
    {
        var start = new ProcessStartInfo("luacheck") { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] scripts = [.. new[] { "content", Path.Combine("tests", "content") }
            .SelectMany(folder => Directory.GetFiles(Path.Combine(Repository.Root, folder, "Assets", "Lua"), "*.txt", SearchOption.AllDirectories))];
        Assert.True(scripts.Length > 20, $"only {scripts.Length} scripts found");
        // The scripts first: --globals takes every argument after it.
        foreach (string argument in scripts.Concat(["--std", "lua54", "--no-max-line-length", "--no-color", "--formatter", "plain", "--globals", .. s_hostGlobals]))
        {
            start.ArgumentList.Add(argument);
        }

        using Process luacheck = Process.Start(start) ?? throw new InvalidOperationException("luacheck did not start (scripts/setup.sh installs lua-check)");
        string output = luacheck.StandardOutput.ReadToEnd() + luacheck.StandardError.ReadToEnd();
        luacheck.WaitForExit();

        Assert.True(luacheck.ExitCode == 0, output);
    }
}
