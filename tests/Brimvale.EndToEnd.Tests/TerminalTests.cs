/*
 * Compares the terminal output of a headless boot with the log file of the same run, once with the
 * normal settings and once with --verbose.
 */
namespace Brimvale.EndToEnd.Tests;

/// <summary>What a boot prints to the terminal, against what Player.log keeps.</summary>
public sealed class TerminalTests : IDisposable
{
    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void A_normal_boot_prints_only_its_start_line_and_the_log_keeps_every_line()
    {
        (int exitCode, string output) = m_game.Run(frames: 400);

        Assert.True(exitCode == 0, output);
        // The path is escaped because its dots and other signs would otherwise act as regex
        // operators.
        Assert.Matches($"^Brimvale 1\\.0\\.0\\+[0-9a-f]+, log in {System.Text.RegularExpressions.Regex.Escape(m_game.LogPath)}\n$", output.ReplaceLineEndings("\n"));
        BootLog.AssertInOrder(m_game.Log, "ShowPrivacyViewe", "Init SDK Success", "[Main] Awake", "[Main] first Update", "[Main] Quit");
    }

    [Fact]
    public void Verbose_prints_every_line_the_log_keeps()
    {
        (int exitCode, string output) = m_game.Start(400, "--headless", "--frames", "400", "--verbose");

        Assert.True(exitCode == 0, output);
        string[] printed = output.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.StartsWith("Brimvale 1.0.0+", printed[0]);
        // The first printed line is the start line, which the log does not hold, so the comparison
        // begins at the second. Both texts lose their last line break first, or Split would add an
        // empty entry.
        Assert.Equal(m_game.Log.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'), printed[1..]);
        Assert.Contains(printed, line => line.EndsWith("[Main] Awake", StringComparison.Ordinal));
    }
}
