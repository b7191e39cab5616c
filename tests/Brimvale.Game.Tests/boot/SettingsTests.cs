/*
 * Checks how Settings.Load merges a JSON file with environment variables and how it reports bad
 * input. Tests go through two helpers: Load writes the file if there is one and passes the
 * variables in as a dictionary, and Refused expects the load to fail and returns the message.
 * Because the variables are passed in, the real environment of the process plays no part. Tables
 * of bad values fix the exact wording, and a last test uses reflection to make sure numeric
 * settings declare a range.
 */
using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Reflection;
using Brimvale.Boot;

namespace Brimvale.Game.Tests.Boot;

/// <summary>Reading settings.json and the BRIMVALE_ variables: every fault names where the bad value came from.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("brimvale-settings-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string FilePath => Path.Combine(m_folder, Settings.FILE_NAME);

    /// <summary>
    /// With a null file nothing is written, but the path is still passed on, so this also covers a
    /// start without a settings file.
    /// </summary>
    private Settings Load(string? file, params (string Name, string Value)[] environment)
    {
        if (file != null)
        {
            File.WriteAllText(FilePath, file);
        }
        // The cast gives the untyped IDictionary that Environment.GetEnvironmentVariables also
        // returns. ToDictionary throws if a test names the same variable twice.
        return Settings.Load(FilePath, environment.ToDictionary(v => v.Name, v => (object?)v.Value) as IDictionary);
    }

    /// <summary>
    /// Assert.Throws accepts only InvalidDataException itself, so a parser or conversion exception
    /// that slips through fails the test.
    /// </summary>
    private string Refused(string? file, params (string Name, string Value)[] environment) =>
        Assert.Throws<InvalidDataException>(() => Load(file, environment)).Message;

    [Fact]
    public void The_file_and_then_the_environment_set_the_values()
    {
        // The width is in both places and the variable wins, 400 over 360. The key
        // "sdkinteractive" shows that case does not matter in the file, and WindowHeight, set
        // nowhere, keeps its default of 1280.
        Settings settings = Load("""
            {
              "WindowWidth": 360,
              "ScriptTimeLimitSeconds": 2.5,
              "sdkinteractive": false
            }
            """, ("BRIMVALE_WINDOWWIDTH", "400"), ("BRIMVALE_LZMAOFFSET", "9"));

        Assert.Equal((400, 2.5, false, 9, 1280), (settings.WindowWidth, settings.ScriptTimeLimitSeconds, settings.SdkInteractive, settings.LzmaOffset, settings.WindowHeight));
        Assert.Empty(settings.Warnings);
    }

    /// <summary>
    /// Pairs of a JSON entry and the message it must cause. Many values sit one step outside the
    /// range, such as 256 for a maximum of 255 or 0 for a minimum of 1. The others have the wrong
    /// type, length or form, or an unknown name.
    /// </summary>
    public static TheoryData<string, string> BadFileValues => new()
    {
        { "\"ScriptTimeLimitSeconds\": 1e300", "line 3: ScriptTimeLimitSeconds must be a number from 0 to 86400, got 1E+300." },
        { "\"ScriptTimeLimitSeconds\": -1", "line 3: ScriptTimeLimitSeconds must be a number from 0 to 86400, got -1." },
        { "\"ScriptMemoryLimitMegabytes\": 99999999", "line 3: ScriptMemoryLimitMegabytes must be a whole number from 0 to 1048576, got 99999999." },
        { "\"WindowWidth\": 0", "line 3: WindowWidth must be a whole number from 1 to 16384, got 0." },
        { "\"WindowWidth\": 12.5", "line 3: WindowWidth must be a whole number from 1 to 16384, got 12.5." },
        { "\"LzmaOffset\": 256", "line 3: LzmaOffset must be a whole number from 1 to 255, got 256." },
        { "\"BundleKey\": 300", "line 3: BundleKey must be a whole number from 0 to 255, got 300." },
        { "\"MaxDecompressedBytes\": 0", "line 3: MaxDecompressedBytes must be a whole number from 1 to 2147483591, got 0." },
        { "\"SdkInteractive\": \"yes\"", "line 3: SdkInteractive must be true or false, got \"yes\"." },
        { "\"AesKey\": null", "line 3: AesKey must be a text, got null." },
        { "\"AesKey\": \"short\"", "line 3: AesKey must be 16, 24 or 32 bytes long in UTF-8." },
        { "\"NotchInsets\": \"1,2,3\"", "line 3: NotchInsets must be \"left,top,right,bottom\"" },
        { "\"ScriptTimeLimit\": 5", "line 3: \"ScriptTimeLimit\" is not a setting (the closest is ScriptTimeLimitSeconds)." },
        { "\"PlayerLogMaxMegabytes\": 0", "line 3: PlayerLogMaxMegabytes must be a whole number from 1 to 65536, got 0." },
        { "\"ScriptSandbox\": \"on\"", "line 3: ScriptSandbox must be \"off\" or \"contract\", not \"on\"." },
    };

    [Theory]
    [MemberData(nameof(BadFileValues))]
    public void A_bad_value_in_the_file_is_refused_with_its_file_and_line(string entry, string message)
    {
        string error = Refused($"{{\n  \"WindowHeight\": 1280,\n  {entry}\n}}");

        // Only the start is compared, so an expected message may stop early, as the one for
        // NotchInsets does.
        Assert.StartsWith($"{FilePath} {message}", error);
    }

    /// <summary>
    /// The quotes in the messages matter. A text that cannot be read as the setting's type is shown
    /// quoted, such as '99999999999' for an int or '256' for a byte, while a value that can be read
    /// but is out of range is shown as a number, such as -3. The last row shows that the sandbox
    /// names are case-sensitive.
    /// </summary>
    public static TheoryData<string, string, string> BadVariables => new()
    {
        { "BRIMVALE_SCRIPTTIMELIMITSECONDS", "NaN", "ScriptTimeLimitSeconds must be a number from 0 to 86400, got NaN." },
        { "BRIMVALE_SCRIPTTIMELIMITSECONDS", "Infinity", "ScriptTimeLimitSeconds must be a number from 0 to 86400, got Infinity." },
        { "BRIMVALE_SCRIPTTIMELIMITSECONDS", "1e300", "ScriptTimeLimitSeconds must be a number from 0 to 86400, got 1E+300." },
        { "BRIMVALE_SCRIPTTIMELIMITSECONDS", "five", "ScriptTimeLimitSeconds must be a number from 0 to 86400, got 'five'." },
        { "BRIMVALE_WINDOWWIDTH", "99999999999", "WindowWidth must be a whole number from 1 to 16384, got '99999999999'." },
        { "BRIMVALE_WINDOWWIDTH", "-3", "WindowWidth must be a whole number from 1 to 16384, got -3." },
        { "BRIMVALE_BUNDLEKEY", "256", "BundleKey must be a whole number from 0 to 255, got '256'." },
        { "BRIMVALE_AESIV", "short", "AesIv must be 16 bytes long in UTF-8." },
        { "BRIMVALE_SCRIPTSANDBOX", "Contract", "ScriptSandbox must be \"off\" or \"contract\", not \"Contract\"." },
    };

    [Theory]
    [MemberData(nameof(BadVariables))]
    public void A_bad_variable_is_refused_with_its_name_not_the_file(string name, string value, string message)
    {
        // A valid file is present as well, so the test can tell that the blame goes to the
        // variable and not to the file.
        string error = Refused("{ \"WindowWidth\": 360 }", (name, value));

        // Just the first line is compared, which leaves the message free to add more below it.
        Assert.Equal($"the environment variable {name}: {message}", error.Split('\n')[0]);
        Assert.DoesNotContain(FilePath, error);
    }

    [Fact]
    public void An_unknown_variable_is_a_warning_that_names_the_closest_setting()
    {
        // Two names have the prefix but match no setting: one is cut short, the other has two
        // letters swapped. The third lacks the prefix and must pass without a warning.
        Settings settings = Load(null, ("BRIMVALE_SCRIPTTIMELIMIT", "3"), ("BRIMVALE_WINDOWWIDHT", "100"), ("OTHER_WINDOWWIDTH", "5"));

        Assert.Equal(
        [
            "The environment variable BRIMVALE_SCRIPTTIMELIMIT is not a setting and is left alone (the closest is BRIMVALE_SCRIPTTIMELIMITSECONDS).",
            "The environment variable BRIMVALE_WINDOWWIDHT is not a setting and is left alone (the closest is BRIMVALE_WINDOWWIDTH).",
        ], settings.Warnings);
        // The values of the misspelt variables are not applied, so both settings keep their
        // defaults.
        Assert.Equal((5.0, 720), (settings.ScriptTimeLimitSeconds, settings.WindowWidth));
    }

    [Fact]
    public void A_file_that_is_not_a_settings_object_names_its_line()
    {
        // Here the object can be read far enough to blame one setting: a key with no value counts
        // as undefined and is reported on its own line.
        Assert.Equal($"{FilePath} line 2: AesKey must be a text, got undefined.", Refused("{\n  \"AesKey\": ,\n}"));
        Assert.StartsWith($"The settings file {FilePath} is not valid (line 1)", Refused("{ \"WindowWidth\": 5"));
        Assert.StartsWith($"The settings file {FilePath} is not valid", Refused("[1, 2]"));
        Assert.StartsWith($"The settings file {FilePath} is not valid (line 3)", Refused("{\n\"WindowWidth\": 1,\n\"WindowWidth\": 2 }"));
    }

    [Fact]
    public void Every_numeric_setting_has_a_range()
    {
        // The check looks for exactly these property types, so a setting of another numeric type
        // has to be added here to be covered. Properties without a setter are left out.
        Type[] numeric = [typeof(byte), typeof(int), typeof(long), typeof(double), typeof(float)];
        var unbounded = typeof(Settings).GetProperties()
            .Where(p => p.CanWrite && numeric.Contains(p.PropertyType) && p.GetCustomAttribute<RangeAttribute>() is null)
            .Select(p => p.Name);

        // The names of the settings without a range go into the message, so the failure says what
        // to change.
        Assert.True(!unbounded.Any(), $"Give these settings a [Range] so a bad value stops the start with its source: {string.Join(", ", unbounded)}");
    }
}
