namespace Brimvale.Engine.Desktop;

/// <summary>Starts the frame loop in a window, or headless.</summary>
public static class DesktopHost
{
    /// <summary>Runs until the window closes, the app quits or the frame limit is reached. <paramref name="startup"/> loads the first scene.</summary>
    public static void Run(DesktopOptions options, Action startup)
    {
        using var window = new DesktopWindow(options, startup);
        window.Run();
    }
}
