using System.Diagnostics;
using Brimvale.Engine;

namespace Brimvale.EndToEnd.Tests;

/// <summary>
/// A script author's loop in the real window, under live reload: a module with a syntax error stops
/// the boot on the error screen; a tap on "Copy" puts the report on the desktop's clipboard, Escape
/// dismisses it, and saving the fixed file starts the game.
/// </summary>
public sealed class ScriptErrorScreenTests : IDisposable
{
    private const string BROKEN_LINE = "local broken = = 1";

    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void A_module_that_fails_at_boot_shows_the_error_screen_and_saving_the_fix_starts_the_game()
    {
        string content = Path.Combine(m_game.Folder, "content");
        Copy(Path.Combine(Repository.Root, "content"), content);
        string garden = Path.Combine(content, "Assets", "Lua", "Game", "Garden.txt");
        string fixedSource = File.ReadAllText(garden);
        File.WriteAllText(garden, BROKEN_LINE + "\n" + fixedSource);
        m_game.Set("LIVERELOAD", "true");
        m_game.Set("CONTENTPATH", content);
        string shot = Path.Combine(m_game.Folder, "after.png");
        string? clipboard = null;
        int step = 0;
        var stepStarted = Stopwatch.StartNew();

        (int exitCode, string log) = m_game.Start(2400, text =>
        {
            switch (step)
            {
                case 0 when text.Contains("Garden.txt:1: ", StringComparison.Ordinal) && stepStarted.Elapsed > TimeSpan.FromSeconds(1):
                    // The copy button, at the lower left of the 720 x 1280 window: pressed, held, released.
                    Xdo("mousemove", "--window", Window(), "190", "1182");
                    Xdo("mousedown", "1");
                    Thread.Sleep(120);
                    Xdo("mousemove", "--window", Window(), "192", "1183");
                    Thread.Sleep(120);
                    Xdo("mouseup", "1");
                    Next();
                    break;
                case 1 when text.Contains("[ScriptError] the report is on the clipboard", StringComparison.Ordinal):
                    clipboard = Run("xclip", "-o", "-selection", "clipboard");
                    Xdo("key", "--window", Window(), "Escape");
                    Next();
                    break;
                case 2 when text.Contains("[ScriptError] dismissed", StringComparison.Ordinal):
                    File.WriteAllText(garden, fixedSource);
                    Next();
                    break;
                case 3 when text.Contains("the main script loads now", StringComparison.Ordinal):
                    Next();
                    break;
            }
            return false;
        }, "--frames", "2400", "--screenshot", shot, "--verbose");

        Assert.True(step == 4, $"stopped at step {step}:\n{log}");
        Assert.Equal(0, exitCode);
        Assert.NotNull(clipboard);
        Assert.Contains("Garden.txt:1: ", clipboard);
        Assert.Contains("unexpected symbol near '='", clipboard);
        Assert.Contains("> ", clipboard);
        Assert.Contains(BROKEN_LINE, clipboard);
        Assert.Contains("stack traceback:", clipboard);
        Assert.Contains("[LiveReload] the main script loads now", m_game.Log);

        // The game went on to its title card: no error screen's dark panel in the middle.
        var image = new Texture2D(2, 2);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), shot);
        Color32 middle = image.GetPixel(360, 640);
        Assert.False(middle.r < 40 && middle.g < 30 && middle.b < 30, $"middle {middle}");

        void Next()
        {
            step++;
            stepStarted.Restart();
        }
    }

    private static string Window() => Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Brimvale$").Split('\n')[0].Trim();

    private static void Xdo(params string[] arguments) => Run("xdotool", arguments);

    private static string Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start)!;
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text;
    }

    private static void Copy(string from, string to)
    {
        foreach (string directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(directory.Replace(from, to, StringComparison.Ordinal));
        }
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
