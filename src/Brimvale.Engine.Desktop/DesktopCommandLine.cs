/*
 * Carries the window's options through parsing in two steps that share the option objects held in
 * the fields. AddTo hangs them on a command before it is parsed, and Read later looks up each
 * value by the same objects, so one instance must do both for a given command. Bad numbers and
 * forbidden combinations are reported as parse errors and do not throw.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// The window's command-line options, added to a program's command and read back into
/// <see cref="DesktopOptions"/>; the game and the test window program share them.
/// </summary>
public sealed class DesktopCommandLine
{
    /// <summary>
    /// The value type is nullable so that an option not given reads as null: Read then falls back
    /// to its default size, while a null frame count is passed on as it is.
    /// </summary>
    private readonly Option<int?> m_width = PositiveNumber("--width", "Screen width in pixels (the window scales it to fit)", "N");
    private readonly Option<int?> m_height = PositiveNumber("--height", "Screen height in pixels (the window scales it to fit)", "N");
    private readonly Option<int?> m_frames = PositiveNumber("--frames", "Run N frames, then quit", "N");
    private readonly Option<string> m_screenshot = new("--screenshot") { Description = "Write the last frame as PNG (rendered offscreen)", HelpName = "FILE" };
    private readonly Option<bool> m_headless = new("--headless") { Description = "Run the frame loop with no window or graphics device" };
    private readonly Option<string> m_record = new("--record") { Description = "Record the session's input and answers into a replay file", HelpName = "FILE" };
    private readonly Option<string> m_replay = new("--replay") { Description = "Play a recorded session back, then quit", HelpName = "FILE" };

    /// <summary>Adds the options, and the checks of their combinations, to <paramref name="command"/>.</summary>
    public void AddTo(Command command)
    {
        // A new option must be listed here as well as in Read, or the parser will not recognise
        // it.
        foreach (Option option in new Option[] { m_width, m_height, m_frames, m_screenshot, m_headless, m_record, m_replay })
        {
            command.Add(option);
        }
        // Runs while the command line is parsed. A null path means the option was not given, so
        // two paths that are both set mark a conflict.
        command.Validators.Add(result =>
        {
            if (result.GetValue(m_headless) && result.GetValue(m_screenshot) != null)
            {
                result.AddError("--screenshot needs a graphics device and cannot be used with --headless.");
            }
            if (result.GetValue(m_record) != null && result.GetValue(m_replay) != null)
            {
                result.AddError("--record and --replay cannot be used together.");
            }
        });
    }

    /// <summary>The options given; the window size not given is the configured one.</summary>
    public DesktopOptions Read(ParseResult result, int defaultWidth = 720, int defaultHeight = 1280) => new()
    {
        Width = result.GetValue(m_width) ?? defaultWidth,
        Height = result.GetValue(m_height) ?? defaultHeight,
        Frames = result.GetValue(m_frames),
        ScreenshotPath = result.GetValue(m_screenshot),
        Headless = result.GetValue(m_headless),
        RecordPath = result.GetValue(m_record),
        ReplayPath = result.GetValue(m_replay),
    };

    private static Option<int?> PositiveNumber(string name, string description, string valueName) => new(name)
    {
        Description = description,
        HelpName = valueName,
        CustomParser = result =>
        {
            string text = result.Tokens[0].Value;
            // NumberStyles.None takes digits only, so "-5", "+5", " 5" and "1,000" fail;
            // "3000000000" overflows int and fails too, and "0" parses but is stopped by the range
            // check.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0)
            {
                return value;
            }
            result.AddError($"{name} needs a positive whole number, got '{text}'.");
            // The error added above is what rejects the input; null alone would look like an
            // option not given.
            return null;
        },
    };
}
