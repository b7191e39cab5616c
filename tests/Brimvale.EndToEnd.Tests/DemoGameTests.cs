using Brimvale.Engine;

namespace Brimvale.EndToEnd.Tests;

/// <summary>
/// The demo game played in the real window from a first start, by a replay of taps: the tutorial, a
/// planted seed, the neighbour's dialogue with a choice, a purchase and a cloud save.
/// </summary>
public sealed class DemoGameTests : IDisposable
{
    private const int FRAMES = 1300;

    // Taps in screen pixels from the lower left of the 720 x 1280 screen, with the frame they land on.
    private static readonly (int Frame, float X, float Y)[] s_session =
    [
        (300, 360, 598),   // the title card's "enter town"
        (380, 360, 280),   // the guide's welcome line: go on
        (430, 160, 880),   // the highlighted garden tile, as the guide waits for it
        (500, 360, 280),   // the guide's last line: done
        (540, 160, 760),   // the first plot: plant a seed for 5 coins
        (580, 360, 260),   // back to the board
        (620, 560, 880),   // the commission tile: Mira's greeting
        (700, 360, 280),   // go on to the choices
        (760, 360, 784),   // the first choice ("of course"), above her question
        (830, 360, 280),   // the said choice: go on
        (900, 360, 280),   // Mira's request: the end
        (940, 560, 650),   // the shop
        (1010, 590, 1070), // buy 60 gems
        (1080, 634, 1224), // back
        (1120, 560, 420),  // settings
        (1180, 510, 660),  // save to the cloud
    ];

    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void A_first_session_plants_talks_buys_and_saves()
    {
        string replay = Path.Combine(m_game.Folder, "session.replay");
        string shot = Path.Combine(m_game.Folder, "last.png");
        ReplayFile.Clicks(replay, 720, 1280, FRAMES, s_session);
        // The demo keeps to the script contract: it plays the same in the contract's sandbox.
        m_game.Set("SCRIPTSANDBOX", "contract");

        (int exitCode, string output) = m_game.Start(FRAMES, "--replay", replay, "--screenshot", shot);

        Assert.True(exitCode == 0, output);
        string folder = Path.Combine(m_game.PersistentDataPath, "replay");
        string log = File.ReadAllText(Path.Combine(folder, "Player.log"));
        string[] expected =
        [
            "[Main] entered the town",
            "[Dialogue] Assets/Res/Dialogue/Tutorial.json ended well",
            "[Dialogue] Assets/Res/Dialogue/Neighbour.json ended well",
            "[Events] IapPurchaseResult {\"result\":true,\"order\":\"SIM",
            "Upload Game Data Success",
        ];
        int at = 0;
        foreach (string line in expected)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in the log:\n{log}");
            at = found;
        }
        Assert.DoesNotContain("[Exception]", log);

        string save = File.ReadAllText(Path.Combine(folder, "save.lua"));
        Assert.Contains("[\"coins\"] = 45,", save);
        Assert.Contains("[\"gems\"] = 60,", save);
        Assert.Contains("[\"firstPlay\"] = false,", save);
        Assert.Matches("\\[\"plot1\"\\] = \"growing,\\d+\"", save);

        // The last frame is the settings card: cream in its middle, the orange "clear the save" button below.
        var image = new Texture2D(2, 2);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), shot);
        Color32 card = image.GetPixel(360, 640);
        Color32 reset = image.GetPixel(510, 460);
        Assert.True(card.r > 240 && card.g > 235 && card.b > 215, $"card {card}");
        Assert.True(reset.r > 200 && reset.g is > 100 and < 160 && reset.b < 120, $"reset button {reset}");
    }
}
