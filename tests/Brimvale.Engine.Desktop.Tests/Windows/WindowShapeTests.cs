namespace Brimvale.Engine.Desktop.Tests.Windows;

/// <summary>
/// The window of the test program on displays of its own: resized it letterboxes the 720 x 1280
/// screen, F11 makes it fill the display and brings it back, and it opens at the display's scale
/// factor. BRIMVALE_TEST_SHOTS=folder keeps the pictures of the screen.
/// </summary>
public sealed class WindowShapeTests
{
    // The scene's camera background and the black of the bars.
    private static readonly (int R, int G, int B) s_background = (51, 76, 115);

    [SkippableFact]
    public void A_resized_window_letterboxes_the_screen_and_taps_map_through_the_bars()
    {
        Skip.IfNot(VirtualDisplay.ToolsInstalled, "Xvfb, xdotool, xwininfo or xwd is missing (scripts/setup.sh installs them).");
        using var display = new VirtualDisplay(1100, 1400);
        using var program = WindowProgram.Start(display, new Dictionary<string, string> { ["BRIMVALE_TEST_SCENE"] = "input" });
        program.WaitFor("ready");
        string window = display.WindowOf(program.Id);

        display.XDoTool("windowsize", "--sync", window, "1000", "1000");
        var (x, y, width, height) = display.Geometry(window);
        Assert.Equal((1000, 1000), (width, height));
        // The screen shows 562.5 x 1000 in the middle, bars of 218.75 on either side.
        ScreenPicture picture = WaitForPicture(display, p => p[x + 100, y + 990] == (0, 0, 0) && p[x + 500, y + 990] != (0, 0, 0));
        Keep(picture, "letterboxed-1000x1000.png");
        Assert.Equal((0, 0, 0), picture[x + 100, y + 500]);
        Assert.Equal((0, 0, 0), picture[x + 900, y + 500]);
        Assert.NotEqual((0, 0, 0), picture[x + 500, y + 990]);

        // A tap at three quarters of the slider's width in the scaled picture sets it to three quarters.
        float scale = 1000f / 1280f;
        int tapX = (int)(218.75f + (60 + 0.75f * 600) * scale), tapY = (int)(530 * scale);
        display.XDoTool("mousemove", "--window", window, $"{tapX}", $"{tapY}", "click", "1", "sleep", "0.2", "key", "F5");
        Assert.Contains("slider=0.7", program.WaitFor("state "));
    }

    [SkippableFact]
    public void F11_fills_the_display_and_brings_the_window_back()
    {
        Skip.IfNot(VirtualDisplay.ToolsInstalled, "Xvfb, xdotool, xwininfo or xwd is missing (scripts/setup.sh installs them).");
        using var display = new VirtualDisplay(1000, 1400);
        using var program = WindowProgram.Start(display, new Dictionary<string, string>());
        string window = display.WindowOf(program.Id);
        var windowed = display.Geometry(window);

        display.XDoTool("mousemove", "--window", window, "300", "300", "key", "F11");
        var fullscreen = WaitForGeometry(display, window, g => g.Width == 1000 && g.Height == 1400);
        Assert.Equal((0, 0), (fullscreen.X, fullscreen.Y));
        // 720 x 1280 scaled by 1400 / 1280 is 787.5 wide: bars of about 106 at the sides.
        ScreenPicture picture = WaitForPicture(display, p => p[500, 20] == s_background);
        Keep(picture, "fullscreen-1000x1400.png");
        Assert.Equal((0, 0, 0), picture[50, 700]);
        Assert.Equal((0, 0, 0), picture[950, 700]);
        Assert.Equal((255, 0, 0), picture[500, 700]);

        display.XDoTool("key", "F11");
        var back = WaitForGeometry(display, window, g => g.Width == windowed.Width && g.Height == windowed.Height);
        Assert.Equal((windowed.X, windowed.Y), (back.X, back.Y));
    }

    [SkippableFact]
    public void On_a_192_dpi_display_the_window_opens_at_twice_the_screen_size()
    {
        Skip.IfNot(VirtualDisplay.ToolsInstalled, "Xvfb, xdotool, xwininfo or xwd is missing (scripts/setup.sh installs them).");
        using var display = new VirtualDisplay(1600, 3000, dpi: 192);
        using var program = WindowProgram.Start(display, new Dictionary<string, string>());
        string window = display.WindowOf(program.Id);

        Assert.Equal((1440, 2560), (display.Geometry(window).Width, display.Geometry(window).Height));
    }

    [SkippableFact]
    public void The_window_class_is_the_programs_name()
    {
        Skip.IfNot(VirtualDisplay.ToolsInstalled, "Xvfb, xdotool, xwininfo or xwd is missing (scripts/setup.sh installs them).");
        using var display = new VirtualDisplay(1000, 1400);
        using var program = WindowProgram.Start(display, new Dictionary<string, string>());
        string window = display.WindowOf(program.Id);

        Assert.Equal("WM_CLASS(STRING) = \"Brimvale\", \"Brimvale\"", display.Property(window, "WM_CLASS"));
    }

    private static (int X, int Y, int Width, int Height) WaitForGeometry(VirtualDisplay display, string window, Func<(int X, int Y, int Width, int Height), bool> done)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(120);
        var geometry = display.Geometry(window);
        while (!done(geometry) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            geometry = display.Geometry(window);
        }
        return geometry;
    }

    // The window draws the new shape within a few frames of the change; a loaded machine may take longer.
    private static ScreenPicture WaitForPicture(VirtualDisplay display, Func<ScreenPicture, bool> done)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(120);
        ScreenPicture picture = display.Capture();
        while (!done(picture) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            picture = display.Capture();
        }
        return picture;
    }

    private static void Keep(ScreenPicture picture, string name)
    {
        if (Environment.GetEnvironmentVariable("BRIMVALE_TEST_SHOTS") is { Length: > 0 } folder)
        {
            picture.SavePng(Path.Combine(folder, name));
        }
    }
}
