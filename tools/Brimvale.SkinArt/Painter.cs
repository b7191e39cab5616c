/*
 * Draws shapes into a pixel array that starts out clear. Fill samples a shape and passes each
 * touched pixel to Blend, while Ellipse, RoundRect and Stripes are built from Fill calls. Each
 * call changes this image and returns it, so calls chain and later shapes cover earlier ones.
 */
using Brimvale.Engine;

namespace Brimvale.SkinArt;

/// <summary>
/// Paints an image from shapes: each shape is a test of a point, filled with a colour over what is
/// there, edges smoothed by four samples a pixel. Rows start at the bottom, as engine textures do.
/// </summary>
internal sealed class Painter
{
    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    public Painter Fill(Func<float, float, bool> inside, Color32 color)
    {
        // Only pixels of the image are tested, so a shape may reach outside it and is simply cut
        // off.
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    // The two bits of s choose 0.25 or 0.75 in x and in y. Two hits of four give a
                    // coverage of 0.5.
                    if (inside(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1)))
                    {
                        hits++;
                    }
                }
                if (hits > 0)
                {
                    Blend(x, y, color, hits / 4f);
                }
            }
        }
        return this;
    }

    /// <summary>An ellipse inside the rectangle, with a darker outline of <paramref name="outline"/> pixels.</summary>
    public Painter Ellipse(float x, float y, float w, float h, Color32 color, float outline = 3f) =>
        Fill(EllipseShape(x, y, w, h), Darker(color)).Fill(EllipseShape(x + outline, y + outline, w - 2 * outline, h - 2 * outline), color);

    /// <summary>
    /// The full shape is filled dark, then a copy shrunk by the outline goes on top. The radius
    /// shrinks as well, 30 to 27 for an outline of 3, to keep the border even round the corners,
    /// and stops at 0.
    /// </summary>
    public Painter RoundRect(float x, float y, float w, float h, float r, Color32 color, float outline = 3f) =>
        Fill(RoundRectShape(x, y, w, h, r), Darker(color)).Fill(RoundRectShape(x + outline, y + outline, w - 2 * outline, h - 2 * outline, Math.Max(0, r - outline)), color);

    /// <summary>Horizontal stripes of <paramref name="color"/> within a shape.</summary>
    public Painter Stripes(Func<float, float, bool> within, float period, Color32 color) =>
        Fill((x, y) => within(x, y) && (y % period) < period / 2f, color);

    public static Func<float, float, bool> EllipseShape(float x, float y, float w, float h) => (px, py) =>
    {
        // Scales the ellipse to a unit circle around zero, so one distance test serves any width
        // and height.
        float dx = (px - (x + w / 2f)) / (w / 2f), dy = (py - (y + h / 2f)) / (h / 2f);
        return dx * dx + dy * dy <= 1f;
    };

    public static Func<float, float, bool> RoundRectShape(float x, float y, float w, float h, float r) => (px, py) =>
    {
        if (px < x || py < y || px > x + w || py > y + h)
        {
            return false;
        }
        // Takes the nearest point of a rectangle inset by r; a point farther than r from it lies
        // in a cut corner. The radius may be at most half of the width and height, as otherwise
        // Clamp gets a minimum above its maximum and throws.
        float cx = Math.Clamp(px, x + r, x + w - r), cy = Math.Clamp(py, y + r, y + h - r);
        return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r;
    };

    public static Color32 Darker(Color32 c) => new((byte)(c.r * 0.55f), (byte)(c.g * 0.55f), (byte)(c.b * 0.55f), c.a);

    /// <summary>
    /// Expects six hex digits without a leading sign and gives an opaque colour.
    /// </summary>
    public static Color32 Hex(string rgb) =>
        new(Convert.ToByte(rgb[..2], 16), Convert.ToByte(rgb[2..4], 16), Convert.ToByte(rgb[4..6], 16), 255);

    private void Blend(int x, int y, Color32 c, float coverage)
    {
        Color32 p = Pixels[y * Width + x];
        // The old pixel keeps the share the new colour leaves free. Colours are not premultiplied,
        // so Mix divides by the total alpha: 200 at coverage 0.5 over an opaque 100 gives (100 +
        // 50) / 1 = 150.
        float a = c.a / 255f * coverage, below = p.a / 255f * (1f - a);
        float outA = a + below;
        // With both colours clear, Mix would divide zero by zero.
        if (outA <= 0f)
        {
            return;
        }
        byte Mix(byte src, byte dst) => (byte)Math.Round((src * a + dst * below) / outA);
        Pixels[y * Width + x] = new Color32(Mix(c.r, p.r), Mix(c.g, p.g), Mix(c.b, p.b), (byte)Math.Round(outA * 255f));
    }
}
