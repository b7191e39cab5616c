/*
 * Launches the window program as a child process and checks its exit code, its output and the PNG
 * it saves. The private Start method does the launching: it sets the environment, waits for the
 * end and returns both output streams as one text. The tests vary the options, the display, the
 * audio driver and the frame at which the scene quits. Files go to a temporary folder that Dispose
 * removes.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Brimvale.Engine.Desktop.Tests;

/// <summary>Starts this assembly as the window program and checks what it leaves behind.</summary>
public sealed class WindowProgramTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("window").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    public static TheoryData<bool> Displays => [false, true];

    [Theory]
    [MemberData(nameof(Displays))]
    public void Frames_and_screenshot_write_the_last_frame_as_PNG_with_or_without_a_display(bool keepDisplay)
    {
        // The folder "sub" does not exist yet, so the program has to create it.
        string shot = Path.Combine(m_folder, "sub", "shot.png");

        var (exitCode, output) = Start(keepDisplay, ["--frames", "3", "--screenshot", shot, "--width", "180", "--height", "320"]);

        // Passing the output as the message shows the child's log when the exit code is wrong.
        Assert.True(exitCode == 0, output);
        Assert.Contains("quit after 3 frames, screen 180 x 320", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((180, 320), (image.Width, image.Height));
        // The folder may hold the screenshot and nothing else, so a leftover temporary file would
        // fail here.
        Assert.Equal([shot], Directory.GetFileSystemEntries(Path.GetDirectoryName(shot)!));
        // The scene: a red sprite in the middle, a panel at the top with dark label ink and a green bar.
        Assert.Equal((255, 0, 0), Rgb(image, 90, 160));
        Assert.True(Rgb(image, 5, 300).B > 100, "the camera's blue background");
        int ink = Enumerable.Range(0, 180 * 40).Count(i => Rgb(image, i % 180, 16 + i / 180) is var (r, g, b) && r + g + b < 450);
        Assert.True(ink > 50, $"label ink in the panel: {ink} pixels");
        // At 180 x 320 the bar spans about x 25..155 and rows 68..84. Its value of 0.6 fills it to
        // about x 103, so (40, 76) is well inside the green.
        Assert.Equal((0, 255, 0), Rgb(image, 40, 76));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--width")]
    public void Application_Quit_ends_the_loop_at_the_end_of_that_frame(string mode)
    {
        // Neither case passes --frames, so the scene's own quit has to end the run. The width is
        // there to give the windowed case a valid option.
        string[] args = mode == "--headless" ? ["--headless"] : ["--width", "200"];

        var (exitCode, output) = Start(false, args, quitAt: 4);

        Assert.True(exitCode == 0, output);
        Assert.Contains("quit after 4 frames", output);
    }

    [Fact]
    public void Headless_runs_the_frames_with_no_graphics_device()
    {
        var (exitCode, output) = Start(false, ["--headless", "--frames", "5", "--width", "1080", "--height", "1920"]);

        Assert.True(exitCode == 0, output);
        Assert.Contains("quit after 5 frames, screen 1080 x 1920", output);
        Assert.DoesNotContain("sound device", output);
    }

    [Theory]
    [InlineData("null", false)] // a silent device: audio runs
    [InlineData("no-such-driver", true)] // no device at all: one line, then mute
    public void Without_a_sound_device_the_window_runs_mute_after_one_log_line(string driver, bool mute)
    {
        var (exitCode, output) = Start(false, ["--frames", "2", "--width", "100", "--height", "100"], audioDriver: driver);

        Assert.True(exitCode == 0, output);
        Assert.Contains("quit after 2 frames", output);
        // Exactly one line is required when there is no device, so a message repeated for each
        // sound or frame would fail.
        Assert.Equal(mute ? 1 : 0, output.Split('\n').Count(line => line.Contains("No sound device found: audio is muted.")));
    }

    [Fact]
    public void Probing_ALSA_prints_none_of_its_own_error_lines()
    {
        // Replaces the default null driver, so that ALSA really is probed and has a chance to
        // print.
        var (exitCode, output) = Start(false, ["--frames", "2", "--width", "100", "--height", "100"], audioDriver: "alsa");

        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("ALSA lib", output);
    }

    [Fact]
    public void A_bad_option_stops_the_program_with_its_name()
    {
        var (exitCode, output) = Start(false, ["--frames", "many"]);

        Assert.Equal(2, exitCode);
        Assert.Contains("--frames needs a positive whole number, got 'many'", output);
    }

    private static (int R, int G, int B) Rgb(ImageResult image, int x, int y)
    {
        // Pixels are four bytes each, row by row from the top. In an image 180 wide, (90, 160)
        // starts at (160 * 180 + 90) * 4 = 115560.
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// With quitAt left at 0 the scene does not quit by itself, so the arguments must end the run
    /// or the time limit will.
    /// </summary>
    private static (int ExitCode, string Output) Start(bool keepDisplay, string[] args, int quitAt = 0, string audioDriver = "null")
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(WindowProgram).Assembly.Location);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        if (!keepDisplay)
        {
            // The child inherits this process's environment, so both the X and the Wayland
            // variable must go to leave it without a display.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.Environment["ALSOFT_DRIVERS"] = audioDriver;
        start.Environment["BRIMVALE_TEST_QUIT_AT"] = quitAt.ToString();
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs. If one were left unread, its pipe could
        // fill, block the child and keep it from exiting.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Kills child processes too, so a hung run leaves nothing behind.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The window program did not quit after its frames.");
        }
        // Error output follows standard output, so the order of lines across the two streams is
        // lost.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
