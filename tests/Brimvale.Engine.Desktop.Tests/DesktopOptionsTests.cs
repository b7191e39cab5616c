/*
 * Checks how DesktopOptions.Parse turns command-line arguments and a default window size into
 * options, and which message it gives for arguments it refuses. Each test calls Parse directly, so
 * no window or engine is needed.
 */
namespace Brimvale.Engine.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_options_take_the_given_window_size_and_run_without_limit()
    {
        var options = DesktopOptions.Parse([], 640, 960);

        // Comparing whole objects relies on equality by value, and it also shows that options not
        // given keep their defaults.
        Assert.Equal(new DesktopOptions { Width = 640, Height = 960 }, options);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // No default size is passed here, since width and height are both on the command line.
        var options = DesktopOptions.Parse(["--frames", "120", "--screenshot", "out/shot.png", "--width", "360", "--height", "640"]);

        Assert.Equal(new DesktopOptions { Width = 360, Height = 640, Frames = 120, ScreenshotPath = "out/shot.png" }, options);
        Assert.True(DesktopOptions.Parse(["--headless", "--frames", "3"]).Headless);
        Assert.Equal("s.replay", DesktopOptions.Parse(["--record", "s.replay"]).RecordPath);
        Assert.True(DesktopOptions.Parse(["--list-contract"]).ListContract);
        Assert.Equal("s.replay", DesktopOptions.Parse(["--replay", "s.replay", "--headless"]).ReplayPath);
    }

    /// <summary>
    /// The cases cover unknown names, missing values, numbers that are not positive and whole, and
    /// pairs that exclude each other. In the third, '--frames' follows '--screenshot' and must be
    /// seen as an option, not taken as the screenshot's path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fps", "30" }, "Unknown option '--fps'")]
    [InlineData(new[] { "--frames" }, "Option '--frames' needs a value")]
    [InlineData(new[] { "--screenshot", "--frames", "2" }, "Option '--screenshot' needs a value")]
    [InlineData(new[] { "--frames", "0" }, "needs a positive whole number, got '0'")]
    [InlineData(new[] { "--width", "-5" }, "needs a positive whole number, got '-5'")]
    [InlineData(new[] { "--height", "12.5" }, "needs a positive whole number, got '12.5'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--replay" }, "Option '--replay' needs a value")]
    [InlineData(new[] { "--record", "a", "--replay", "b" }, "--record and --replay cannot be used together")]
    public void Bad_options_are_named_in_the_error(string[] args, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

        Assert.Contains(message, error.Message);
    }
}
