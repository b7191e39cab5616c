using System.Text.Json.Nodes;
using Brimvale.Engine.Desktop.Tests.Windows;

namespace Brimvale.EndToEnd.Tests;

/// <summary>
/// The game in a real window on a display of its own (with a window manager): a signal or closing
/// the window quits it through the scripts' quit path with everything saved, and the window opens
/// again where, as large as and as full as it was left.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    [SkippableFact]
    public void SIGTERM_SIGINT_and_closing_the_window_quit_through_the_scripts_and_the_window_comes_back_as_it_was_left()
    {
        Skip.IfNot(VirtualDisplay.ToolsInstalled, "Xvfb, openbox, xdotool, xwininfo, xprop or xwd is missing (scripts/setup.sh installs them).");
        using var display = new VirtualDisplay(1200, 1400);
        string windowState = Path.Combine(m_game.PersistentDataPath, "window.json");

        using (WindowProcess first = Start(display))
        {
            string window = WaitForFirstScreen(display, first);
            Assert.Equal("WM_CLASS(STRING) = \"Brimvale\", \"Brimvale\"", display.Property(window, "WM_CLASS"));
            Assert.StartsWith("_NET_WM_ICON(CARDINAL) = 256, 256", display.IconSize(window));
            // A click on the title card's button, through the X server: the town opens. As a person
            // would, it clicks again while the card is still coming in.
            var opened = display.Geometry(window);
            WaitFor(() =>
            {
                display.XDoTool("mousemove", "--window", window, $"{opened.Width / 2}", $"{opened.Height * 682 / 1280}", "click", "1", "sleep", "1");
                return m_game.Log.Contains("[Main] entered the town", StringComparison.Ordinal);
            }, "the town after a click on its button");

            display.XDoTool("windowsize", "--sync", window, "800", "1000");
            display.XDoTool("windowmove", "--sync", window, "50", "40");
            var left = display.Geometry(window);
            display.XDoTool("mousemove", "--window", window, "400", "500", "key", "F11");
            WaitFor(() => display.Geometry(window).Width == 1200, "the window fills the display");

            first.Signal("TERM");

            Assert.Equal(0, first.WaitForExit());
            Assert.Contains("[Main] Quit after", m_game.Log);
            Assert.Contains("SIGTERM: quitting", m_game.Log);
            Assert.True(File.Exists(Path.Combine(m_game.PersistentDataPath, "save.lua")), "the demo's save");
            JsonNode state = JsonNode.Parse(File.ReadAllText(windowState))!;
            Assert.Equal((800, 1000, true), (state["width"]!.GetValue<int>(), state["height"]!.GetValue<int>(), state["fullscreen"]!.GetValue<bool>()));
            Assert.Equal((left.X, left.Y), (state["x"]!.GetValue<int>(), state["y"]!.GetValue<int>()));
        }

        using (WindowProcess second = Start(display))
        {
            string window = WaitForFirstScreen(display, second);
            WaitFor(() => display.Geometry(window) == (0, 0, 1200, 1400), "the window opens filling the display");
            display.XDoTool("mousemove", "--window", window, "400", "500", "key", "F11");
            WaitFor(() => display.Geometry(window) is { Width: 800, Height: 1000 }, "the window is back in its frame at its size");

            second.Signal("INT");

            Assert.Equal(0, second.WaitForExit());
            Assert.Contains("[Main] Quit after", m_game.Log);
            Assert.Contains("\"fullscreen\": false", File.ReadAllText(windowState));
        }

        using (WindowProcess third = Start(display))
        {
            string window = WaitForFirstScreen(display, third);

            // Alt+F4 is the window manager's close: it asks the window to close, as its title bar's button does.
            display.XDoTool("mousemove", "--window", window, "400", "500", "key", "alt+F4");

            Assert.Equal(0, third.WaitForExit());
            Assert.Contains("[Main] Quit after", m_game.Log);
        }
    }

    private WindowProcess Start(VirtualDisplay display)
    {
        var environment = new Dictionary<string, string>();
        foreach ((string key, string value) in m_game.Environment)
        {
            environment[key] = value;
        }
        return new WindowProcess(display, ["dotnet", GameProcess.AppDll()], environment);
    }

    private string WaitForFirstScreen(VirtualDisplay display, WindowProcess game)
    {
        string window = display.WindowOf(game.Id);
        WaitFor(() => m_game.Log.Contains("[GameUpdate]loading view closed", StringComparison.Ordinal), "the first screen");
        return window;
    }

    private void WaitFor(Func<bool> done, string what)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(180);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Waited in vain for {what}. The log:\n{m_game.Log}");
            }
            Thread.Sleep(100);
        }
    }
}
