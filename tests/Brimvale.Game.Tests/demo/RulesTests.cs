using Brimvale.Engine;

namespace Brimvale.Game.Tests.Demo;

/// <summary>
/// The demo's rules, tested in Lua (tests/content/, shaped like content/) inside the booted game:
/// each test once on the main stack and once inside a coroutine, which waits for frames as the
/// game runs them and has taps made for it through the event system.
/// </summary>
public sealed class RulesTests
{
    private static string Folder => Path.Combine(Repository.Root, "tests", "content");

    public static TheoryData<string> Modules()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(Folder, "Assets", "Lua", "Tests"), "*.txt").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (name is not ("Check" or "Runner"))
            {
                data.Add(name);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Modules))]
    public void The_rules_hold(string module)
    {
        using var game = new DemoGame("English", extraLua: Folder);
        game.EnterTown();

        game.Lua($"Runner = require 'Tests.Runner' Runner.start('Tests.{module}')");
        DateTime deadline = DateTime.UtcNow.AddSeconds(60);
        while (game.Eval("Runner.step()") is true)
        {
            Assert.True(DateTime.UtcNow < deadline, $"The coroutine tests of {module} did not end; the log ends:\n" + game.LogTail());
            game.RunFrames(1);
            if (game.Eval("Runner.tapping") is string path)
            {
                game.Lua("Runner.tapping = nil");
                game.Tap(path);
            }
        }

        Assert.True(game.Eval("Runner.count") is long count && count > 0, $"{module} ran no test");
        string report = (string)game.Eval("Runner.report()")!;
        Assert.True(report.Length == 0, report + "\nThe log ends:\n" + game.LogTail(15));
        Assert.DoesNotContain(game.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
