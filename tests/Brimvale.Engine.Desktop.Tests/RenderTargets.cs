/*
 * Draws one picture offscreen on the graphics thread and returns its pixels as a plain array that
 * tests can query on their own thread. Render owns the target for the length of one call; Pixels
 * then works on the copy by index, count or bounding box, with no device needed.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Tests;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>Renders into an offscreen target and reads the pixels back.</summary>
public static class RenderTargets
{
    public static Pixels Render(int width, int height, Action<GraphicsDevice> draw) => GraphicsThread.Run(device =>
    {
        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        // Bound before draw runs, because a callback may look up the current target on the device.
        device.SetRenderTarget(target);
        device.Clear(Color.Transparent);
        draw(device);
        // The target must be unbound before GetData can read it.
        device.SetRenderTarget(null);
        var data = new Color[width * height];
        target.GetData(data);
        return new Pixels(width, height, data);
    });
}

/// <summary>Read-back pixels, with (0, 0) at the top left.</summary>
public sealed record Pixels(int Width, int Height, Color[] Data)
{
    /// <summary>
    /// Rows lie end to end: at width 100, (25, 60) is element 6025.
    /// </summary>
    public Color this[int x, int y] => Data[y * Width + x];

    /// <summary>Pixels inside a rectangle matching a test.</summary>
    public int Count(Rectangle area, Func<Color, bool> test)
    {
        int count = 0;
        for (int y = Math.Max(0, area.Top); y < Math.Min(Height, area.Bottom); y++)
        {
            for (int x = Math.Max(0, area.Left); x < Math.Min(Width, area.Right); x++)
            {
                count += test(this[x, y]) ? 1 : 0;
            }
        }
        return count;
    }

    /// <summary>The smallest rectangle holding every pixel that matches (inside an area, or anywhere), or empty.</summary>
    public Rectangle Bounds(Func<Color, bool> test, Rectangle? within = null)
    {
        var area = Rectangle.Intersect(within ?? new Rectangle(0, 0, Width, Height), new Rectangle(0, 0, Width, Height));
        // Starts inside out, so the first match sets all four sides; right stays -1 when nothing
        // matches. A lone match at (3, 4) gives left = right = 3 and a width of 1.
        int left = Width, top = Height, right = -1, bottom = -1;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            for (int x = area.Left; x < area.Right; x++)
            {
                if (test(this[x, y]))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }
        return right < 0 ? Rectangle.Empty : new Rectangle(left, top, right - left + 1, bottom - top + 1);
    }
}
