using Brimvale.Engine.Desktop.Tests.Windows;

namespace Brimvale.EndToEnd.Tests;

/// <summary>
/// The demo in a real window on a display of its own, played through the X server as a player
/// plays it (xdotool: slow moves, the button down and up, keys, typing): a code typed into the
/// shop's redeem field, the back key closing the shop, and on the board asking whether to quit.
/// </summary>
public sealed class DemoWindowTests : IDisposable
{
    private const float WIDTH = 720f;
    private const float HEIGHT = 1280f;

    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    [SkippableFact]
    public void A_typed_code_is_redeemed_and_the_back_key_closes_the_shop_then_asks_to_quit()
    {
        Skip.IfNot(VirtualDisplay.ToolsInstalled, "Xvfb, openbox, xdotool, xwininfo, xprop or xwd is missing (scripts/setup.sh installs them).");
        // A player who has seen the guide, on the simulator's own answers (its default mails and codes).
        Directory.CreateDirectory(m_game.PersistentDataPath);
        File.WriteAllText(Path.Combine(m_game.PersistentDataPath, "save.lua"), "save = {\n    [\"coins\"] = \"50\",\n    [\"firstPlay\"] = \"false\",\n}\n");
        File.WriteAllText(m_game.ScenarioPath, """{ "answerDelayMs": 20, "privacy": "accept", "redeemCodes": { "codes": { "GARDEN": [ { "id": "103", "num": 2 } ] } } }""");
        using var display = new VirtualDisplay(1200, 1400);
        var environment = new Dictionary<string, string>(m_game.Environment);
        using var game = new WindowProcess(display, ["dotnet", GameProcess.AppDll()], environment);
        string window = display.WindowOf(game.Id);
        WaitFor("[Main] Init: first screen shown");

        // The title card's "enter town": the window takes input only once the window manager has
        // mapped it, which shows nowhere, so the first tap is made again until it lands.
        for (int attempt = 0; attempt < 10 && !Logged("[Main] entered the town", TimeSpan.FromSeconds(3)); attempt++)
        {
            Tap(display, window, 360, 682);
        }
        WaitFor("[Main] entered the town");
        Tap(display, window, 560, 630);   // the shop's tile
        WaitFor("[Game] opened Shop");
        WaitFor("[Events] server_mail_get_list");
        Tap(display, window, 180, 1085);  // the redeem field
        display.XDoTool("type", "--delay", "60", "gardem");
        display.XDoTool("key", "BackSpace");
        display.XDoTool("type", "--delay", "60", "n");
        Tap(display, window, 600, 1085);  // redeem
        WaitFor("[Events] UseRedeemCode [{\"id\":\"103\",\"number\":\"2\"}]");

        display.XDoTool("key", "Escape");   // closes the shop
        WaitFor("[Game] closed Shop");
        display.XDoTool("key", "Escape");   // on the board: the question
        WaitFor("[Game] opened Dialog");
        Tap(display, window, 220, 768);   // "quit"

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("[Main] quit from the board", m_game.Log);
        Assert.Contains("[Main] Quit after", m_game.Log);
        Assert.Contains("[\"tomatoes\"] = 6,", File.ReadAllText(Path.Combine(m_game.PersistentDataPath, "save.lua")));
    }

    // A finger on the game's screen (pixels from its top left), through the window's letterbox:
    // a slow move there, the button down, a hold, up.
    private static void Tap(VirtualDisplay display, string window, float x, float y)
    {
        (_, _, int w, int h) = display.Geometry(window);
        float scale = MathF.Min(w / WIDTH, h / HEIGHT);
        int px = (int)((w - WIDTH * scale) / 2 + x * scale);
        int py = (int)((h - HEIGHT * scale) / 2 + y * scale);
        display.XDoTool("mousemove", "--window", window, (px - 20).ToString(), (py - 20).ToString());
        display.XDoTool("mousemove", "--window", window, px.ToString(), py.ToString());
        display.XDoTool("mousedown", "1");
        Thread.Sleep(80);
        display.XDoTool("mouseup", "1");
        Thread.Sleep(300);
    }

    private bool Logged(string line, TimeSpan within)
    {
        DateTime deadline = DateTime.UtcNow + within;
        while (!m_game.Log.Contains(line, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(100);
        }
        return true;
    }

    private void WaitFor(string line)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(90);
        while (!m_game.Log.Contains(line, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Waited in vain for \"{line}\". The log:\n{m_game.Log}");
            }
            Thread.Sleep(100);
        }
    }
}
