/*
 * Sets one BRIMVALE_ environment variable, runs the game for a limited number of frames and checks
 * its exit code and what it printed. xUnit builds a new instance for each data row, so a setting
 * made on m_game does not reach the next case.
 */
namespace Brimvale.EndToEnd.Tests;

/// <summary>The real program started with bad or unknown settings in its environment.</summary>
public sealed class SettingsStartTests : IDisposable
{
    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// NaN has a row of its own because it compares false with both ends of a range, so a check for
    /// "below 0 or above 86400" would let it through. The value 1e300 comes back as 1E+300 because
    /// the message prints the parsed number, not the text given.
    /// </summary>
    [Theory]
    [InlineData("SCRIPTTIMELIMITSECONDS", "NaN", "ScriptTimeLimitSeconds must be a number from 0 to 86400, got NaN.")]
    [InlineData("SCRIPTTIMELIMITSECONDS", "Infinity", "ScriptTimeLimitSeconds must be a number from 0 to 86400, got Infinity.")]
    [InlineData("SCRIPTTIMELIMITSECONDS", "1e300", "ScriptTimeLimitSeconds must be a number from 0 to 86400, got 1E+300.")]
    [InlineData("SCRIPTMEMORYLIMITMEGABYTES", "-1", "ScriptMemoryLimitMegabytes must be a whole number from 0 to 1048576, got -1.")]
    public void A_setting_out_of_its_range_stops_the_start_with_exit_2_and_the_variable_named(string setting, string value, string message)
    {
        m_game.Set(setting, value);

        (int exitCode, string output) = m_game.Run(frames: 60);

        Assert.Equal(2, exitCode);
        // Equality, not Contains: the message must be the whole output, apart from white space at
        // its ends.
        Assert.Equal($"the environment variable BRIMVALE_{setting}: {message}", output.Trim());
    }

    [Fact]
    public void An_unknown_variable_is_a_warning_naming_the_closest_setting_and_the_game_runs()
    {
        m_game.Set("SCRIPTTIMELIMIT", "3");

        (int exitCode, string output) = m_game.Run(frames: 300);

        Assert.True(exitCode == 0, output);
        const string WARNING = "The environment variable BRIMVALE_SCRIPTTIMELIMIT is not a setting and is left alone (the closest is BRIMVALE_SCRIPTTIMELIMITSECONDS).";
        Assert.Contains(WARNING, output);
        Assert.Contains(WARNING, m_game.Log);
        Assert.Contains("[Main] Awake", m_game.Log);
    }
}
