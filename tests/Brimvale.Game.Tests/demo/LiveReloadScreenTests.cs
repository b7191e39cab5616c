using Brimvale.Engine.UI;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Demo;

/// <summary>A screen module of the demo edited while its screen is open: the screen shows the new code and keeps the game's state.</summary>
public sealed class LiveReloadScreenTests
{
    [Fact]
    public void An_edited_fishing_module_rebuilds_the_open_screen_and_keeps_the_round()
    {
        using var game = new DemoGame("English");
        string assets = Path.Combine(game.ContentFolder, "Assets");
        using LiveReload reload = LiveReload.Start(assets);
        game.EnterTown();
        game.Tap("Board/Tiles/Tile1");
        game.Lua("require('Game.Fishing').zonePlace = function() return 0 end");
        game.Lua("local F = require('Game.Fishing') F.game.t = 0 F.game.zoneAt = 0");
        game.Tap("Fishing/ReelButton");
        Assert.Equal(1L, game.Eval("require('Game.Fishing').game.pulls"));

        // The new code says its prompt otherwise; everything else as it was.
        string file = Path.Combine(assets, "Lua", "Game", "Fishing.txt");
        File.WriteAllText(file, File.ReadAllText(file).Replace(
            "Fishing.ui.prompt.text = App.text(key, ...)", "Fishing.ui.prompt.text = \"new: \" .. App.text(key, ...)", StringComparison.Ordinal));
        reload.Apply(file);
        game.RunFrames(3);

        Assert.Contains(game.Log, l => l.Message == "[LiveReload] reloaded Game/Fishing");
        Assert.Equal(1L, game.Eval("require('Game.Fishing').game.pulls"));
        Assert.True(DemoGame.Find("Fishing") is { activeInHierarchy: true }, "the screen did not stay open");
        // The rebuilt screen's button runs the new code, on the round under way, and the marker still moves.
        game.Lua("local F = require('Game.Fishing') F.game.t = 0");
        game.Tap("Fishing/ReelButton");
        Assert.Equal(2L, game.Eval("require('Game.Fishing').game.pulls"));
        Assert.StartsWith("new: ", DemoGame.Find("Fishing/Prompt")!.GetComponent<Text>()!.text, StringComparison.Ordinal);
        object? before = game.Eval("require('Game.Fishing').game.t");
        game.RunFrames(5);
        Assert.NotEqual(before, game.Eval("require('Game.Fishing').game.t"));

        game.Back();
        Assert.False(DemoGame.Find("Fishing")!.activeSelf, "the back key does not close the rebuilt screen");
        Assert.DoesNotContain(game.Log, l => l.Type is Brimvale.Engine.LogType.Error or Brimvale.Engine.LogType.Exception);
    }
}
