/*
 * Checks how canvases and their images reach the screen: placement, slicing, draw order, fading,
 * scaling and partial fills. Each test builds a scene with the inherited helpers, calls Render,
 * and judges the returned pixels by sampled colour or bounding box. Elements are placed from the
 * lower left with y up, while pixels count rows from the top, so an element at y with height h
 * starts at row 100 - y - h. Tests that render twice change the scene in between, to compare the
 * same objects.
 */
using System.Numerics;
using Brimvale.Engine.UI;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using EngineColor = Brimvale.Engine.Color;
using EngineTexture2D = Brimvale.Engine.Texture2D;

/// <summary>Canvases on a 100 x 100 screen (black where no camera draws): one canvas unit is one pixel unless a scaler says otherwise.</summary>
public sealed class CanvasRenderingTests : RenderTest
{
    private const int SIZE = 100;

    [Fact]
    public void An_image_fills_its_rect_with_its_colour()
    {
        var image = Element<Image>(OverlayCanvas(), 10, 20, 30, 40);
        image.color = EngineColor.red;

        var pixels = Render(SIZE, SIZE);

        // Row 40 comes from 100 - 20 - 40. With no camera the rest of the screen stays black, so
        // the lit box is the image alone.
        Assert.Equal(new Rectangle(10, 40, 30, 40), pixels.Bounds(Lit));
        Assert.True(Near(pixels[25, 60], EngineColor.red));
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_at_border_size()
    {
        var image = Element<Image>(OverlayCanvas(), 10, 10, 80, 60);
        // The border of 10 on each side matches the thirds of the texture, so each corner patch is
        // one plain colour.
        image.sprite = Sprite.Create(NineColours(), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        image.type = Image.Type.Sliced;

        var pixels = Render(SIZE, SIZE);

        // The image spans pixels 10..90 across and 30..90 down; each corner is 10 x 10 red.
        Assert.Equal(new Rectangle(10, 30, 10, 10), pixels.Bounds(c => c.R > 200 && c.G < 50 && c.B < 50, within: new Rectangle(0, 0, 50, 50)));
        Assert.Equal(new Rectangle(80, 80, 10, 10), pixels.Bounds(c => c.R > 200 && c.G < 50 && c.B < 50, within: new Rectangle(50, 50, 50, 50)));
        Assert.Equal(4 * 100, pixels.Count(new Rectangle(0, 0, SIZE, SIZE), c => c.R > 200 && c.G < 50 && c.B < 50));
        Assert.True(Near(pixels[50, 35], EngineColor.green)); // top edge, stretched
        Assert.True(Near(pixels[50, 60], EngineColor.blue)); // centre
    }

    [Fact]
    public void Graphics_draw_in_hierarchy_order_children_over_parents()
    {
        var canvas = OverlayCanvas();
        var parent = Element<Image>(canvas, 0, 0, 60, 60, "Parent");
        parent.color = EngineColor.red;
        var child = Element<Image>(parent, 20, 20, 60, 60, "Child");
        child.color = EngineColor.green;
        var later = Element<Image>(canvas, 40, 40, 60, 60, "Later");
        later.color = EngineColor.blue;

        // Rows are 40..100 for the parent, 20..80 for the child and 0..60 for the later image, so
        // all three overlap at (50, 50).
        var pixels = Render(SIZE, SIZE);
        parent.transform.SetAsLastSibling();
        var reordered = Render(SIZE, SIZE);

        Assert.True(Near(pixels[30, 70], EngineColor.green)); // child over parent
        Assert.True(Near(pixels[70, 30], EngineColor.blue)); // a later sibling over both
        Assert.True(Near(reordered[50, 50], EngineColor.green)); // the parent's tree now last
    }

    [Theory]
    [InlineData(0.5f, 120, 135)]
    [InlineData(0f, 0, 0)]
    public void A_canvas_group_fades_the_images_and_labels_below_it(float alpha, int low, int high)
    {
        var canvas = OverlayCanvas();
        var panel = Element<Image>(canvas, 0, 0, 100, 100, "Panel");
        panel.gameObject.AddComponent<CanvasGroup>().alpha = alpha;
        panel.color = EngineColor.red;
        var label = Element<Text>(panel, 0, 0, 100, 50, "Label");
        label.text = "国国国";
        label.fontSize = 40;
        label.color = EngineColor.green;

        var pixels = Render(SIZE, SIZE);

        // (5, 5) lies above the label, which fills the lower half, so it reads the panel alone.
        // Half of 255 is about 128, inside 120..135.
        Assert.InRange((int)pixels[5, 5].R, low, high);
        // The red panel has no green, so the strongest green on screen comes from the glyphs.
        Assert.InRange((int)pixels.Data.Max(c => c.G), low, high + 2);
    }

    [Fact]
    public void Overlay_canvases_draw_by_sorting_order_over_every_camera()
    {
        OrthoCamera(EngineColor.blue);
        SpriteAt(EngineColor.yellow, Vector3.Zero, pixels: 100);
        // Created first yet sorted last, so creation order alone would give the wrong colour at
        // (25, 50).
        Element<Image>(OverlayCanvas(sortingOrder: 5), 0, 0, 50, 100).color = EngineColor.red;
        Element<Image>(OverlayCanvas(sortingOrder: 1), 0, 0, 100, 100).color = EngineColor.green;

        var pixels = Render(SIZE, SIZE);

        Assert.True(Near(pixels[25, 50], EngineColor.red));
        Assert.True(Near(pixels[75, 50], EngineColor.green));
    }

    [Fact]
    public void A_camera_canvas_sorts_among_the_sprites_by_its_layer()
    {
        // The list runs from back to front: UI, named last, draws over Default.
        SortingLayer.Define("Default", "Top", "UI");
        var camera = OrthoCamera(EngineColor.black);
        var canvas = OverlayCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        // The sprites at z = 0 lie behind this plane as seen from z = -10, so a sprite over the
        // canvas is there by sorting and not by depth.
        canvas.planeDistance = 5f;
        canvas.sortingLayerName = "UI";
        Element<Image>(canvas, 0, 0, 100, 100).color = EngineColor.green;
        SpriteAt(EngineColor.red, new Vector3(-2.5f, 0, 0), pixels: 50); // Default: under the canvas
        SpriteAt(EngineColor.blue, new Vector3(2.5f, 0, 0), pixels: 50).sortingLayerName = "UI";
        var over = SpriteAt(EngineColor.blue, new Vector3(2.5f, 0, 0), pixels: 50);
        over.sortingLayerName = "UI";
        over.sortingOrder = 1; // same layer, higher order: over the canvas

        var pixels = Render(SIZE, SIZE);

        Assert.True(Near(pixels[25, 50], EngineColor.green));
        Assert.True(Near(pixels[75, 50], EngineColor.blue));
    }

    [Fact]
    public void The_canvas_scaler_sizes_the_canvas_to_its_reference_resolution()
    {
        var canvas = OverlayCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(200, 200);
        Element<Image>(canvas, 0, 0, 100, 100).color = EngineColor.red;

        var pixels = Render(SIZE, SIZE);

        // 100 screen pixels for 200 reference units scale by 0.5, so 100 units cover 50 pixels,
        // from row 100 - 50.
        Assert.Equal(new Rectangle(0, 50, 50, 50), pixels.Bounds(Lit));
    }

    [Fact]
    public void A_slider_shows_its_value_with_the_fill_image()
    {
        var slider = Element<Slider>(OverlayCanvas(), 0, 40, 100, 20);
        var fill = Element<Image>(slider, 0, 0, 0, 0, "Fill");
        fill.color = EngineColor.green;
        var fillRect = fill.rectTransform;
        // Element pins to the lower-left corner; these anchors tie the fill to the slider's box
        // instead, and with a zero sizeDelta its width comes from the anchors alone.
        fillRect.anchorMin = Vector2.Zero;
        fillRect.anchorMax = Vector2.One;
        fillRect.sizeDelta = Vector2.Zero;
        fillRect.anchoredPosition = Vector2.Zero;
        slider.fillRect = fillRect;

        slider.value = 0.25f;
        var quarter = Render(SIZE, SIZE);
        slider.value = 1f;
        var full = Render(SIZE, SIZE);

        // This is 0.25 of 100 pixels. The slider draws nothing itself, so the lit box is the fill.
        Assert.Equal(new Rectangle(0, 40, 25, 20), quarter.Bounds(Lit));
        Assert.Equal(new Rectangle(0, 40, 100, 20), full.Bounds(Lit));
    }

    /// <summary>
    /// The last four numbers are the expected pixel box, with y down: the vertical case fills from
    /// the top, so its 25 rows start at 0.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.5f, 0, 0, 50, 100)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.25f, 0, 0, 100, 25)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f, 0, 50, 50, 50)] // from the bottom, clockwise: the lower-left quarter
    public void A_filled_image_shows_only_its_filled_part(Image.FillMethod method, int origin, float amount, int x, int y, int width, int height)
    {
        var image = Element<Image>(OverlayCanvas(), 0, 0, 100, 100);
        image.color = EngineColor.red;
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;

        var pixels = Render(SIZE, SIZE);

        var filled = pixels.Bounds(c => c.R > 128);
        // One pixel of slack each way allows for how the cut edge falls on the pixel grid.
        Assert.InRange(filled.X, x - 1, x + 1);
        Assert.InRange(filled.Y, y - 1, y + 1);
        Assert.InRange(filled.Width, width - 1, width + 1);
        Assert.InRange(filled.Height, height - 1, height + 1);
    }

    /// <summary>A 30 x 30 texture cut in thirds: red corners, green edges, a blue centre.</summary>
    private static EngineTexture2D NineColours()
    {
        var texture = new EngineTexture2D(30, 30) { filterMode = FilterMode.Point };
        for (int y = 0; y < 30; y++)
        {
            for (int x = 0; x < 30; x++)
            {
                // Counts the axes on which the pixel is in an outer third: (5, 5) gives 2, red;
                // (15, 5) gives 1, green; (15, 15) gives 0, blue.
                int edges = (x / 10 == 1 ? 0 : 1) + (y / 10 == 1 ? 0 : 1);
                texture.SetPixel(x, y, edges == 2 ? EngineColor.red : edges == 1 ? EngineColor.green : EngineColor.blue);
            }
        }
        texture.Apply();
        return texture;
    }
}
