/*
 * Changes the demo's settings with taps and checks the outcome in the labels of the screens, in
 * the overlay lines drawn through GUI, and in values read from the Lua save module. A restart is
 * played by two games in turn: the first keeps its files and is disposed, the second starts from
 * that folder. The checks that expect an overlay line run 70 frames first.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Game.Tests.Demo;

/// <summary>The demo's settings and debug overlays, changed with taps and read back after a restart.</summary>
public sealed class SettingsScreenTests
{
    // The frame rate's place: the bottom-right corner of the 720 x 1280 screen, 12 pixels in.
    private static readonly Rect s_fpsCorner = new(720 - 200 - 12, 1280 - 44 - 12, 200, 44);

    private static string Label(string path) => DemoGame.Find(path)!.GetComponent<Text>()!.text;

    [Fact]
    public void Language_volumes_and_the_fps_overlay_stay_across_a_restart()
    {
        string kept;
        using (var game = new DemoGame("ChineseSimplified"))
        {
            // Taken before any tap, so the FPS line found later must come from the toggle.
            Assert.DoesNotContain(GUI.drawnLabels, l => l.text.Contains("FPS", StringComparison.Ordinal));
            game.EnterTown();
            game.Tap("Board/Tiles/Tile8");
            game.Tap("Settings/Language/English");
            game.Tap("Settings/Music/Minus");
            game.Tap("Settings/Music/Minus");
            game.Tap("Settings/Fps");
            game.RunFrames(70);
            Assert.Equal("Settings", Label("Settings/Title"));
            Assert.Equal("60%", Label("Settings/Music/Value"));
            // The position must match exactly: x is 720 - 200 - 12 = 508 and y is 1280 - 44 - 12 =
            // 1224.
            Assert.Contains(GUI.drawnLabels, l => l.text.Contains("FPS:", StringComparison.Ordinal) && l.position == s_fpsCorner);
            kept = game.KeepFiles();
        }

        // No language is passed, and the first game began in Chinese, so the English label below
        // can only come from the kept settings.
        using var again = new DemoGame(null, startFrom: kept);
        again.RunFrames(70);
        Assert.Equal("Enter town", Label("Home/Card/EnterButton/Label"));
        Assert.Contains(GUI.drawnLabels, l => l.text.Contains("FPS:", StringComparison.Ordinal));
        // The last argument compares to three decimals, which allows for float rounding in the
        // volume.
        Assert.Equal(0.6f, Brimvale.Audio.AudioManager.Instance.MusicVolume, 3);
        // The widgets' music slider shows the volume the settings keep, and moving it changes that one.
        again.EnterTown();
        again.Tap("Board/Tiles/Tile7");
        again.Tap("Widgets/Tabs/Bar/Tab2");
        var slider = DemoGame.Find("Widgets/Tabs/Pages/Sound/MusicSlider")!.GetComponent<Slider>()!;
        Assert.Equal(0.6f, slider.value, 3);
        Assert.Equal("Music volume: 60%", Label("Widgets/Tabs/Pages/Sound/MusicLabel"));
        again.Tap("Widgets/Close");
        again.Tap("Board/Tiles/Tile8");
        // The widgets slider was read but not moved, so visiting that screen must leave the stored
        // volume as it was.
        Assert.Equal("60%", Label("Settings/Music/Value"));
    }

    [Fact]
    public void Clearing_the_save_asks_first_and_no_keeps_it()
    {
        using var game = new DemoGame("English");
        game.EnterTown();
        // 77 differs from the 50 coins of a fresh save, so the checks below can tell a kept save
        // from a cleared one.
        game.Lua("require('Game.Save').set('coins', 77)");
        game.Tap("Board/Tiles/Tile8");

        game.Tap("Settings/Reset");
        Assert.Equal("Clear the save? Coins, plants and furniture start afresh; this cannot be undone.", Label("Dialog/Message"));
        game.Tap("Dialog/No");
        Assert.Equal(77L, game.Eval("require('Game.Save').get('coins')"));
        game.Tap("Settings/Reset");
        // Here the back key stands for No: it must close the question alone and leave the coins
        // untouched.
        game.Back();
        Assert.Equal(77L, game.Eval("require('Game.Save').get('coins')"));
        Assert.True(DemoGame.Find("Settings")!.activeSelf, "the back key closes the question, not the settings");

        game.Tap("Settings/Reset");
        game.Tap("Dialog/Yes");
        Assert.Equal(50L, game.Eval("require('Game.Save').get('coins')"));
        Assert.Equal("Save cleared: a fresh start.", Label("Settings/Status"));
    }

    [Theory]
    [InlineData(false, "Development build 1.0.0.0")]
    [InlineData(true, null)]
    public void A_development_build_names_itself_clear_of_the_edge_and_a_release_build_shows_no_overlay(bool release, string? line)
    {
        using var game = new DemoGame("English", release: release);
        game.RunFrames(70);

        var drawn = GUI.drawnLabels.Where(l => !l.text.Contains("FPS", StringComparison.Ordinal)).ToList();
        // A null line marks the release row. The unfiltered list must be empty there, so neither
        // the build line nor a frame rate may be drawn, and the label checks below are skipped.
        if (line is null)
        {
            Assert.Empty(GUI.drawnLabels);
            return;
        }
        // Single fails on no match as well as on two, and returns the one match so that its
        // position can be checked.
        var label = Assert.Single(drawn, l => l.text.Contains(line, StringComparison.Ordinal));
        Assert.True(label.position.x >= 12, $"the line starts at {label.position.x}");
        Assert.DoesNotContain(GUI.drawnLabels, l => l.text.Contains("FPS", StringComparison.Ordinal));
    }
}
