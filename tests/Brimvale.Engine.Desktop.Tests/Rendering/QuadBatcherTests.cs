/*
 * Exercises QuadBatcher directly on a graphics device, without scene or camera. Each test passes a
 * callback to RenderTargets.Render, which creates textures and a batcher, draws between Begin and
 * End, and gets the finished target back as pixels. PixelProjection makes one unit equal one
 * pixel, so the rectangles given to Rect can be compared with the result as they stand.
 */
using Brimvale.Engine.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using Color = Microsoft.Xna.Framework.Color;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

public class QuadBatcherTests
{
    private const int SIZE = 64;

    [Fact]
    public void Quads_land_on_their_pixels_in_draw_order_across_texture_changes()
    {
        var pixels = RenderTargets.Render(SIZE, SIZE, device =>
        {
            using var red = Solid(device, Color.Red);
            using var blue = Solid(device, Color.Blue);
            // Declared after the textures, so it is disposed before them when the callback ends.
            using var batcher = new QuadBatcher(device);
            batcher.Begin(PixelProjection());
            // Red, blue, red changes the texture twice within one Begin and End, so the batcher
            // has to keep draw order over grouping by texture.
            Rect(batcher, red, new Rectangle(8, 8, 32, 32), Color.White);
            Rect(batcher, blue, new Rectangle(24, 24, 32, 32), Color.White);
            Rect(batcher, red, new Rectangle(48, 48, 8, 8), Color.White);
            batcher.End();
        });

        // The three squares together reach from 8 to 56 on both axes, hence 48 pixels.
        Assert.Equal(new Rectangle(8, 8, 48, 48), pixels.Bounds(c => c.A > 0));
        Assert.Equal(Color.Red, pixels[10, 10]);
        Assert.Equal(Color.Blue, pixels[30, 30]); // the later quad covers the earlier one
        Assert.Equal(Color.Red, pixels[50, 50]);
        // Column 40 is just past the first square, and row 10 lies above the second.
        Assert.Equal(Color.Transparent, pixels[40, 10]);
    }

    [Fact]
    public void Translucent_colours_blend_over_what_is_below()
    {
        var pixels = RenderTargets.Render(SIZE, SIZE, device =>
        {
            using var white = Solid(device, Color.White);
            using var batcher = new QuadBatcher(device);
            batcher.Begin(PixelProjection());
            Rect(batcher, white, new Rectangle(0, 0, SIZE, SIZE), Color.Red);
            // Rect turns this into the premultiplied (0, 0, 128, 128). Over opaque red that leaves
            // 255 * 127 / 255 = 127 red, 128 blue and full alpha; the ranges below allow for
            // rounding.
            Rect(batcher, white, new Rectangle(0, 0, SIZE, SIZE), new Color(0, 0, 255, 128));
            batcher.End();
        });

        var mixed = pixels[5, 5];
        Assert.InRange(mixed.R, 125, 129);
        Assert.InRange(mixed.B, 126, 130);
        Assert.Equal(255, mixed.A);
    }

    [Fact]
    public void More_quads_than_one_batch_holds_are_all_drawn()
    {
        var pixels = RenderTargets.Render(SIZE, SIZE, device =>
        {
            using var white = Solid(device, Color.White);
            using var batcher = new QuadBatcher(device);
            batcher.Begin(PixelProjection());
            // 4096 quads of one pixel each, row by row: i = 65 lands on (1, 1). Each pixel is
            // covered once, so a lost or misplaced quad lowers the count below.
            for (int i = 0; i < SIZE * SIZE; i++)
            {
                Rect(batcher, white, new Rectangle(i % SIZE, i / SIZE, 1, 1), Color.Lime);
            }
            batcher.End();
        });

        Assert.Equal(SIZE * SIZE, pixels.Count(new Rectangle(0, 0, SIZE, SIZE), c => c == Color.Lime));
    }

    /// <summary>
    /// Bottom is SIZE and top is 0, so y grows downwards as in the pixels read back.
    /// </summary>
    private static Matrix PixelProjection() => Matrix.CreateOrthographicOffCenter(0, SIZE, SIZE, 0, 0, 1);

    private static Texture2D Solid(GraphicsDevice device, Color color)
    {
        var texture = new Texture2D(device, 2, 2);
        texture.SetData([color, color, color, color]);
        return texture;
    }

    /// <summary>
    /// Passes the corners as top left, top right, bottom left, bottom right, with the whole texture
    /// stretched over them. The colour is multiplied by its alpha first, because the blending
    /// expects premultiplied colours; opaque colours pass through unchanged.
    /// </summary>
    private static void Rect(QuadBatcher batcher, Texture2D texture, Rectangle r, Color color) =>
        batcher.DrawQuad(texture, new Vector3(r.Left, r.Top, 0), new Vector3(r.Right, r.Top, 0), new Vector3(r.Left, r.Bottom, 0), new Vector3(r.Right, r.Bottom, 0),
            Vector2.Zero, Vector2.One, new Color(color.R * color.A / 255, color.G * color.A / 255, color.B * color.A / 255, color.A));
}
