/*
 * Sends argument lists through a root command that carries the window's options, and checks the
 * exit code, the options read and the error text. The tests share Parse, which builds a fresh
 * command for each call and catches the error output in a string, so no window or process is
 * needed.
 */
using Brimvale.CommandLines;

namespace Brimvale.Engine.Desktop.Tests;

public class DesktopCommandLineTests
{
    [Fact]
    public void No_options_take_the_given_window_size_and_run_without_limit()
    {
        var (code, options, _) = Parse([], 640, 960);

        Assert.Equal(0, code);
        Assert.Equal(new DesktopOptions { Width = 640, Height = 960 }, options);
    }

    [Fact]
    public void Every_option_is_read()
    {
        Assert.Equal(new DesktopOptions { Width = 360, Height = 640, Frames = 120, ScreenshotPath = "out/shot.png" },
            Parse(["--frames", "120", "--screenshot", "out/shot.png", "--width", "360", "--height", "640"]).Options);
        // Headless and replay are read in separate calls from screenshot and record, because
        // --headless excludes --screenshot and --record excludes --replay.
        Assert.True(Parse(["--headless", "--frames", "3"]).Options!.Headless);
        Assert.Equal("s.replay", Parse(["--record", "s.replay"]).Options!.RecordPath);
        Assert.Equal("s.replay", Parse(["--replay", "s.replay", "--headless"]).Options!.ReplayPath);
    }

    /// <summary>
    /// The rows cover an unknown option, a missing value, an option standing where a value belongs,
    /// numbers that are not positive and whole, and pairs that exclude each other. Note that -h
    /// after --record counts as an option, while -5 after --width is taken as a value and refused
    /// as a number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fps", "30" }, "unknown option --fps")]
    [InlineData(new[] { "--frames" }, "Required argument missing for option: '--frames'.")]
    [InlineData(new[] { "--screenshot", "--frames", "2" }, "--screenshot needs a value, got the option --frames.")]
    [InlineData(new[] { "--record", "-h" }, "--record needs a value, got the option -h.")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number, got '0'.")]
    [InlineData(new[] { "--width", "-5" }, "--width needs a positive whole number, got '-5'.")]
    [InlineData(new[] { "--height", "12.5" }, "--height needs a positive whole number, got '12.5'.")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a graphics device and cannot be used with --headless.")]
    [InlineData(new[] { "--replay" }, "Required argument missing for option: '--replay'.")]
    [InlineData(new[] { "--record", "a", "--replay", "b" }, "--record and --replay cannot be used together.")]
    public void Bad_options_are_named_in_the_error_and_exit_2(string[] args, string message)
    {
        var (code, options, error) = Parse(args);

        Assert.Equal(2, code);
        Assert.Null(options);
        // Only the first line is compared; text after it does not matter here.
        Assert.Equal(message, error.Split('\n')[0]);
    }

    private static (int Code, DesktopOptions? Options, string Error) Parse(string[] args, int width = 720, int height = 1280)
    {
        var window = new DesktopCommandLine();
        var command = CommandLine.Root("game", "test");
        window.AddTo(command);
        // Filled from inside the action, so it stays null when the run ends before Read has
        // returned; the tests of bad options rely on that.
        DesktopOptions? options = null;
        command.SetAction(result =>
        {
            options = window.Read(result, width, height);
            return 0;
        });
        var error = new StringWriter();
        int code = CommandLine.Run(command, args, new StringWriter(), error);
        return (code, options, error.ToString().ReplaceLineEndings("\n"));
    }
}
