/*
 * Runs the game as a child process on a virtual X display and judges it by the lines it logs and
 * the text xclip reads from that display's clipboard. The test breaks a Lua file in its own copy
 * of the content folder, so the repository's file stays whole. xdotool sends the mouse and key
 * events, and WaitFor holds the next stage until the log shows that the one before has taken
 * effect.
 */
using System.Diagnostics;
using Brimvale.Engine.Desktop.Tests.Windows;

namespace Brimvale.EndToEnd.Tests;

/// <summary>
/// A script author's loop in the real window, on a display of its own, under live reload: a module
/// with a syntax error stops the boot on the error screen; a tap on "Copy" puts the report on the
/// desktop's clipboard, Escape dismisses it, and saving the fixed file starts the game.
/// </summary>
public sealed class ScriptErrorScreenTests : IDisposable
{
    /// <summary>
    /// In Lua an expression must follow the first '=', so the parser stops at the second one; the
    /// report's "unexpected symbol near '='" comes from there.
    /// </summary>
    private const string BROKEN_LINE = "local broken = = 1";

    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    [SkippableFact]
    public void A_module_that_fails_at_boot_shows_the_error_screen_and_saving_the_fix_starts_the_game()
    {
        Skip.IfNot(VirtualDisplay.ToolsInstalled && Installed("xclip"), "Xvfb, openbox, xdotool, xclip or the X tools are missing (scripts/setup.sh installs them).");
        string content = Path.Combine(m_game.Folder, "content");
        Copy(Path.Combine(Repository.Root, "content"), content);
        string garden = Path.Combine(content, "Assets", "Lua", "Game", "Garden.txt");
        string fixedSource = File.ReadAllText(garden);
        File.WriteAllText(garden, BROKEN_LINE + "\n" + fixedSource);
        m_game.Set("LIVERELOAD", "true");
        m_game.Set("CONTENTPATH", content);
        using var display = new VirtualDisplay(900, 1400);
        using var game = new WindowProcess(display, ["dotnet", GameProcess.AppDll()], m_game.Environment);
        string window = display.WindowOf(game.Id);

        WaitFor(() => m_game.Log.Contains("Garden.txt:1: ", StringComparison.Ordinal), "the error in the log");
        // The log line does not say that the button is drawn yet, so the screen gets half a second
        // to appear.
        Thread.Sleep(500);
        // The copy button, at the lower left of the 720 x 1280 window: pressed, held, moved a little, released.
        display.XDoTool("mousemove", "--window", window, "190", "1182");
        display.XDoTool("mousedown", "1");
        Thread.Sleep(100);
        display.XDoTool("mousemove", "--window", window, "192", "1183");
        Thread.Sleep(100);
        display.XDoTool("mouseup", "1");
        WaitFor(() => m_game.Log.Contains("[ScriptError] the report is on the clipboard", StringComparison.Ordinal), "the copy");
        // An X11 clipboard is served by the program that owns it, so the text is read while the
        // game still runs.
        string clipboard = Clipboard(display);

        // The key press goes to the window that has the focus, so this waits until the game's
        // window is active.
        display.XDoTool("windowactivate", "--sync", window);
        display.XDoTool("key", "Escape");
        WaitFor(() => m_game.Log.Contains("[ScriptError] dismissed", StringComparison.Ordinal), "the dismissal");
        File.WriteAllText(garden, fixedSource);
        WaitFor(() => m_game.Log.Contains("[Main] Init: first screen shown", StringComparison.Ordinal), "the first screen after the fix");
        game.Signal("TERM");

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Garden.txt:1: ", clipboard);
        Assert.Contains("unexpected symbol near '='", clipboard);
        Assert.Contains(">     1  " + BROKEN_LINE, clipboard);
        Assert.Contains("stack traceback:", clipboard);
        Assert.Contains("[LiveReload] the main script loads now", m_game.Log);
    }

    /// <summary>
    /// Tests the condition first and then every 100 ms, so one that already holds returns at once;
    /// after 90 seconds the exception carries the log, to show how far the game came.
    /// </summary>
    private void WaitFor(Func<bool> done, string what)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(90);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Waited in vain for {what}. The log:\n{m_game.Log}");
            }
            Thread.Sleep(100);
        }
    }

    private static string Clipboard(VirtualDisplay display)
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { "-o", "-selection", "clipboard" })
        {
            start.ArgumentList.Add(argument);
        }
        // Points xclip at the virtual display instead of the one the tests were started from.
        start.Environment["DISPLAY"] = display.Name;
        using Process xclip = Process.Start(start)!;
        // Reads to the end before waiting, since a child blocked on a full output pipe would not
        // exit.
        string text = xclip.StandardOutput.ReadToEnd();
        xclip.WaitForExit();
        return text;
    }

    private static bool Installed(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(folder => File.Exists(Path.Combine(folder, tool)));

    private static void Copy(string from, string to)
    {
        foreach (string directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(directory.Replace(from, to, StringComparison.Ordinal));
        }
        // File.Copy makes no folders, so they come before the files; this call covers a source
        // without subfolders.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
