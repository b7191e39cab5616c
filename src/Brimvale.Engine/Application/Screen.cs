namespace Brimvale.Engine;

/// <summary>Facts about the screen (the window on the desktop): size in pixels, dpi, safe area, sleep time-out.</summary>
public static class Screen
{
    public const int DEFAULT_WIDTH = 720;
    public const int DEFAULT_HEIGHT = 1280;
    public const float DEFAULT_DPI = 96f;

    private static Rect? s_safeArea;

    public static int width { get; private set; } = DEFAULT_WIDTH;

    public static int height { get; private set; } = DEFAULT_HEIGHT;

    /// <summary>Dots per inch of the screen; set by the host.</summary>
    public static float dpi { get; set; } = DEFAULT_DPI;

    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen unless the host says otherwise.</summary>
    public static Rect safeArea
    {
        get => s_safeArea ?? new Rect(0f, 0f, width, height);
        set => s_safeArea = value;
    }

    /// <summary>Seconds of no input before the screen dims, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Sets the screen size in pixels (the host does this when the window is created or resized).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} x {height} pixels is not possible.");
        }
        Screen.width = width;
        Screen.height = height;
    }

    internal static void Reset()
    {
        width = DEFAULT_WIDTH;
        height = DEFAULT_HEIGHT;
        dpi = DEFAULT_DPI;
        s_safeArea = null;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}
