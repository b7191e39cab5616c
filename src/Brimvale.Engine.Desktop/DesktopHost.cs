using System.Diagnostics;
using Brimvale.Engine.Desktop.Fonts;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Desktop;

/// <summary>Starts the engine's frame loop in a window, or headless.</summary>
public static class DesktopHost
{
    /// <summary>Frame pace of the headless loop, so that time runs as it does in the window.</summary>
    public const float HEADLESS_FRAME_SECONDS = 1f / 60f;

    /// <summary>
    /// Runs until the window closes, the app quits or the frame limit is reached.
    /// <paramref name="startup"/> loads the first scene; it runs once the screen facts are set.
    /// </summary>
    public static void Run(DesktopOptions options, Action startup)
    {
        FrameLoop.BindMainThread();
        // A recorded or replayed session keeps real time on the frames' deltas, so that waits on it
        // end at the same frame both times.
        if (SessionTape.current is null)
        {
            Time.UseWallClock();
        }
        using var signals = new QuitSignals();
        if (options.Headless)
        {
            RunHeadless(options, startup);
            return;
        }
        // The window class names the program for the desktop (its entry, the task bar), not "dotnet".
        SdlWindow.SetDefaultEnvironment("SDL_VIDEO_X11_WMCLASS", DesktopWindow.WINDOW_CLASS);
        using var window = new DesktopWindow(options, startup);
        GUIUtility.UseClipboard(SdlWindow.GetClipboard, SdlWindow.SetClipboard);
        try
        {
            window.Run();
        }
        finally
        {
            GUIUtility.UseClipboard(null, null);
        }
    }

    private static void RunHeadless(DesktopOptions options, Action startup)
    {
        Screen.SetSize(options.Width, options.Height);
        // Labels measure with the real font here too, so layouts match the window's.
        using FontLibrary? fonts = TryLoadFonts();
        if (fonts != null)
        {
            Text.layoutEngine = new FontTextLayout(fonts);
        }
        startup();
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; options.Frames is not int limit || frame < limit; frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            float delta = (float)(now - last);
            SessionTape? tape = SessionTape.current;
            FrameLoop.RunUpdate(tape?.BeginFrame(delta) ?? delta);
            FrameLoop.RunEndOfFrame();
            tape?.EndFrame();
            last = now;
            if (FrameLoop.hasQuit)
            {
                return;
            }
            if (tape is { isLastFrame: true })
            {
                break;
            }
            double rest = HEADLESS_FRAME_SECONDS - (clock.Elapsed.TotalSeconds - now);
            if (rest > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
        }
        FrameLoop.Shutdown();
    }

    private static FontLibrary? TryLoadFonts()
    {
        try
        {
            return new FontLibrary(FontFace.LoadCjk());
        }
        catch (FileNotFoundException e)
        {
            Debug.LogWarning($"{e.Message} Labels are measured with fixed-width stand-in metrics.");
            return null;
        }
    }
}
