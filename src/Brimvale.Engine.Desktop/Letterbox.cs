using System.Numerics;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Where the game's screen shows in a window of another size: scaled to fit, keeping its shape,
/// centred, with bars on the two other sides. Pointer positions map back through the same area.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, int ScreenWidth, int ScreenHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        double scale = Math.Min((double)windowWidth / screenWidth, (double)windowHeight / screenHeight);
        int width = Math.Clamp((int)Math.Round(screenWidth * scale), 1, windowWidth);
        int height = Math.Clamp((int)Math.Round(screenHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, screenWidth, screenHeight);
    }

    /// <summary>Window pixels (origin top left) to screen pixels (origin bottom left, at the game's size).</summary>
    public Vector2 ToScreen(Vector2 window)
    {
        float x = (window.X - X) * ScreenWidth / Width;
        float y = (window.Y - Y) * ScreenHeight / Height;
        return new Vector2(x, ScreenHeight - y);
    }
}
