namespace Brimvale.Engine.Desktop;

/// <summary>
/// Shrinks a window that would not fit on the display, keeping its shape. The game keeps drawing at
/// its full size; the picture is scaled into the smaller window.
/// </summary>
public static class WindowFit
{
    // Room left for the title bar and panels of the desktop.
    private const float WIDTH_SHARE = 0.95f;
    private const float HEIGHT_SHARE = 0.9f;

    public static (int Width, int Height) Fit(int width, int height, int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0 || (width <= displayWidth && height <= displayHeight))
        {
            return (width, height);
        }
        float scale = Math.Min(displayWidth * WIDTH_SHARE / width, displayHeight * HEIGHT_SHARE / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}
