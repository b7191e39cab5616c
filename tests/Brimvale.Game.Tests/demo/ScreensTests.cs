/*
 * Boots the demo in each test, drives it with taps, the back key and frames, then checks which
 * screens are in the scene, what they say and whether the game has quit. Objects are named by
 * slash-separated paths, and Shown and Label turn such a path into a yes or no or into its text.
 * Tests that use the board enter the town first, because the game starts on the title card. The
 * damaged save test stays on that card and needs two games in turn, the second started from the
 * files of the first.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.UI;

namespace Brimvale.Game.Tests.Demo;

/// <summary>The demo's screens as a player moves between them: tiles, back buttons and the back key.</summary>
public sealed class ScreensTests
{
    /// <summary>
    /// The path must exist and carry a Text: a missing object or component ends the test in a null
    /// reference, not in a failed assertion.
    /// </summary>
    private static string Label(string path) => DemoGame.Find(path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// Null does not match the pattern, so a missing object and an inactive one both give false. A
    /// check that something is gone therefore says most after an earlier check that the same path
    /// was shown.
    /// </summary>
    private static bool Shown(string path) => DemoGame.Find(path) is { activeInHierarchy: true };

    [Theory]
    [InlineData("Board/Tiles/Tile0", "Garden")]
    [InlineData("Board/Tiles/Tile1", "Fishing")]
    [InlineData("Board/Tiles/Tile3", "Decorate")]
    [InlineData("Board/Tiles/Tile4", "Wardrobe")]
    [InlineData("Board/Tiles/Tile5", "Shop")]
    [InlineData("Board/Tiles/Tile6", "EffectsDemo/Panel")]
    [InlineData("Board/Tiles/Tile7", "Widgets")]
    [InlineData("Board/Tiles/Tile8", "Settings")]
    [InlineData("Board/MapButton", "HomeMapHud")]
    public void The_back_key_closes_the_open_screen_and_the_board_shows_again(string tile, string screen)
    {
        using var game = new DemoGame("English");
        game.EnterTown();
        game.Tap(tile);
        // Both lookups are tried, and a hit from either counts as open. The check after the back
        // key negates the same pair, so there both must miss.
        Assert.True(Shown(screen) || GameObject.Find(screen) is { activeInHierarchy: true }, $"{screen} did not open");

        game.Back();

        Assert.False(Shown(screen) || GameObject.Find(screen) is { activeInHierarchy: true }, $"{screen} is still open");
        Assert.True(Shown("Board"), "the board does not show");
        // On the board the back key opens the quit question, so a press handled by both the screen
        // and the board would leave Dialog showing here.
        Assert.False(Shown("Dialog"), "the back key that closed a screen also asked to quit");
    }

    [Fact]
    public void The_back_key_on_the_board_asks_whether_to_quit_and_yes_quits()
    {
        using var game = new DemoGame("English");
        game.EnterTown();

        game.Back();
        Assert.Equal("Leave Brimvale for now?", Label("Dialog/Message"));
        game.Tap("Dialog/No");
        Assert.False(FrameLoop.hasQuit);
        Assert.True(Shown("Board"));

        // The first press opens the question and the second closes it, so the pair ends on the
        // board with nothing quit. The single press further down opens it again for the Yes tap.
        game.Back();
        game.Back();
        Assert.False(Shown("Dialog"), "the back key does not close the question");
        Assert.False(FrameLoop.hasQuit);

        game.Back();
        game.Tap("Dialog/Yes");
        Assert.True(FrameLoop.hasQuit);
        Assert.True(game.Logged("[Main] Quit after"), "the scripts' Quit did not run");
    }

    [Fact]
    public void Quitting_with_the_widgets_screen_open_logs_no_error_and_still_runs_the_quit_path()
    {
        using var game = new DemoGame("English");
        game.EnterTown();
        game.Tap("Board/Tiles/Tile7");
        // The mouse rests on the touch area that sounds, so the quit's teardown ends its hover.
        Input.feed.SetMousePosition(DemoGame.ScreenCentre((RectTransform)DemoGame.Find("Widgets/Tabs/Pages/Buttons/Touch")!.transform));
        // Frames must pass between moving the mouse and shutting down: the hover has to begin
        // before the teardown can end it.
        game.RunFrames(3);

        // What the window's close and a terminate signal do.
        FrameLoop.Shutdown();

        Assert.True(game.Logged("[Main] Quit after"), "the scripts' Quit did not run");
        Assert.True(File.Exists(Path.Combine(game.PersistentDataPath, "save.lua")), "the save was not written");
        // The messages are selected before the check so that a failure prints the logged text.
        Assert.Empty(game.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message));
    }

    [Fact]
    public void The_home_map_wears_the_drawn_art_and_its_tags_fit_their_names()
    {
        using var game = new DemoGame("English");
        game.EnterTown();
        game.Tap("Board/MapButton");
        game.RunFrames(5);

        Transform objects = GameObject.Find("HomeMapGarden")!.transform.Find("Objects")!;
        foreach (string name in new[] { "House", "Well", "Roses", "Dog", "Oak", "Bench" })
        {
            var sprite = objects.Find(name)!.GetComponent<SpriteRenderer>()!.sprite!;
            // Width is what tells a drawing apart here: 24 pixels passes, 23 fails.
            Assert.True(sprite.texture.width >= 24, $"{name} shows a {sprite.texture.width} pixel picture, not its drawing");
        }
        var tilemap = GameObject.Find("HomeMapGarden")!.transform.Find("Ground/Tiles")!.GetComponent<Brimvale.Engine.Tilemaps.Tilemap>()!;
        // Reads the texture of one map cell; a cell without a tile would throw. The checks below
        // compare references, so they ask for different texture objects, not for different pixels.
        Texture2D Ground(int x, int y) => tilemap.GetTile(new Vector3Int(x, y, 0))!.sprite!.texture;
        Assert.NotSame(Ground(11, 5), Ground(2, 20)); // a path and the grass
        Assert.NotSame(Ground(4, 5), Ground(2, 20));  // the pond and the grass
        Transform tag = GameObject.Find("HomeMapGarden")!.transform.Find("Tags/WellTag")!;
        float back = ((RectTransform)tag.Find("Back")!).sizeDelta.X;
        // The factor brings the text's preferred width to the scale of the box: a label 150 wide
        // needs a box of at least 3.
        float words = tag.Find("Label")!.GetComponent<Text>()!.preferredWidth * 0.02f;
        Assert.True(back >= words, $"the tag's box ({back}) is narrower than \"Wishing well\" ({words})");
    }

    [Fact]
    public void The_widgets_list_holds_a_thousand_and_the_tabs_switch_pages()
    {
        using var game = new DemoGame("ChineseSimplified");
        game.EnterTown();
        game.Tap("Board/Tiles/Tile7");
        var list = DemoGame.Find("Widgets/Tabs/Pages/List/Scroll")!.GetComponent<LoopScrollView>()!;

        Assert.Equal(1000, list.itemCount);
        // GetItem counts from 0 while the label counts from 1, so item 0 reads as number 1 of
        // 1000. The text is Chinese because this game was started in ChineseSimplified.
        Assert.Equal("第 1 项，共 1000 项", list.GetItem(0)!.transform.Find("Label")!.GetComponent<Text>()!.text);
        Assert.True(Shown("Widgets/Tabs/Pages/Buttons"));
        game.Tap("Widgets/Tabs/Bar/Tab2");
        Assert.True(Shown("Widgets/Tabs/Pages/Sound"));
        Assert.False(Shown("Widgets/Tabs/Pages/Buttons"));
    }

    [Fact]
    public void A_damaged_save_is_told_on_the_title_card_before_anything_is_played()
    {
        string kept;
        // The inner block disposes the first game before its save is altered, so the kept folder
        // has to outlive the game that returned it.
        using (var first = new DemoGame("English"))
        {
            kept = first.KeepFiles();
        }
        // The whole file is replaced by a table that is never closed, which Lua cannot parse.
        File.WriteAllText(Path.Combine(kept, "save.lua"), "save = { coins = ");

        using var game = new DemoGame("English", startFrom: kept);

        // No frame is run and nothing is tapped after the start, so the message must already be up
        // when the constructor returns.
        Assert.True(Shown("Dialog"), "no message about the damaged save");
        Assert.Equal("The save was damaged; it was kept aside and the game starts afresh.", Label("Dialog/Message"));
        Assert.True(Shown("Home"));
        game.Tap("Dialog/Yes");
        Assert.False(Shown("Dialog"));
    }
}
