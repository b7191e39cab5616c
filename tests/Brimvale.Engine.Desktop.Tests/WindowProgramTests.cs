using System.Diagnostics;
using StbImageSharp;

namespace Brimvale.Engine.Desktop.Tests;

/// <summary>Starts this assembly as the window program and checks what it leaves behind.</summary>
public sealed class WindowProgramTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("window").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<bool> Displays => [false, true];

    [Theory]
    [MemberData(nameof(Displays))]
    public void Frames_and_screenshot_write_the_last_frame_as_PNG_with_or_without_a_display(bool keepDisplay)
    {
        string shot = Path.Combine(_folder, "sub", "shot.png");

        var (exitCode, output) = Start(keepDisplay, ["--frames", "3", "--screenshot", shot, "--width", "180", "--height", "320"]);

        Assert.True(exitCode == 0, output);
        Assert.Contains("quit after 3 frames, screen 180 x 320", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((180, 320), (image.Width, image.Height));
        Assert.False(File.Exists(shot + ".partial"));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--width")]
    public void Application_Quit_ends_the_loop_at_the_end_of_that_frame(string mode)
    {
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

    [Fact]
    public void A_bad_option_stops_the_program_with_its_name()
    {
        var (exitCode, output) = Start(false, ["--frames", "many"]);

        Assert.Equal(2, exitCode);
        Assert.Contains("'--frames' needs a positive whole number, got 'many'", output);
    }

    private static (int ExitCode, string Output) Start(bool keepDisplay, string[] args, int quitAt = 0)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(WindowProgram).Assembly.Location);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        if (!keepDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment["BRIMVALE_TEST_QUIT_AT"] = quitAt.ToString();
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The window program did not quit after its frames.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
