/*
 * Draws one 100-pixel square on a 200-pixel screen with a mesh effect or a scratch cover attached,
 * then checks single pixels of the frame read back. Each test passes Square a callback that adds
 * the component under test, calls the inherited Render, and samples points chosen to lie clearly
 * on one side of an expected edge. The scratch test also feeds pointer input frame by frame
 * between two renders, because the mask changes only as frames run.
 */
using System.Numerics;
using Brimvale.Engine.UI;
using Brimvale.Map;
using Brimvale.UI;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using EngineColor = Brimvale.Engine.Color;

/// <summary>The mesh effects and the scratch card drawn through their shaders into a render target.</summary>
public sealed class MeshEffectRenderTests : RenderTest
{
    private const int SIZE = 200;

    // The image covers 50..150 on both axes; pixel rows of the read-back run top down.
    private static Image Square(EngineColor color, Action<GameObject>? setUp = null)
    {
        Canvas canvas = OverlayCanvas();
        var image = Element<Image>(canvas, 50, 50, 100, 100, "Square");
        image.sprite = Sprite.Create(Solid(16, 16, color), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        // The callback runs once the image has its size and sprite, so an effect added there finds
        // the graphic complete.
        setUp?.Invoke(image.gameObject);
        return image;
    }

    [Fact]
    public void An_outline_draws_its_colour_outside_the_sprites_box_and_the_sprite_inside()
    {
        Square(EngineColor.red, go =>
        {
            var outline = go.AddComponent<UIOutline>();
            outline.OutlineColor = EngineColor.green;
            outline.OutlineWidth = 10;
        });
        Pixels pixels = Render(SIZE, SIZE);
        Assert.True(Near(pixels[100, 100], EngineColor.red));
        Assert.True(Near(pixels[45, 100], EngineColor.green), $"left border: {pixels[45, 100]}");
        Assert.True(Near(pixels[100, 155], EngineColor.green), $"bottom border: {pixels[100, 155]}");
        Assert.False(Lit(pixels[35, 100]));
        // Ten pixels of outline on each side turn the box at 50 with side 100 into one at 40 with
        // side 120.
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(40, 40, 120, 120), pixels.Bounds(Lit));
    }

    [Fact]
    public void Rounded_corners_are_cut_and_only_the_flagged_ones()
    {
        Square(EngineColor.white, go =>
        {
            var circle = go.AddComponent<UICircle>();
            circle.m_flagRoundDir = 1 | 4; // top left and bottom right
            circle.RoundRadius = 0.25f;
        });
        Pixels pixels = Render(SIZE, SIZE);
        // For an arc of radius r centred r in from both edges, the pixel at 52 is cut when r is
        // above about 9, and the one at 60 stays when r is below about 35. The two checks together
        // bracket the radius.
        Assert.False(Lit(pixels[52, 52]), "top left is rounded");
        Assert.False(Lit(pixels[147, 147]), "bottom right is rounded");
        Assert.True(Lit(pixels[147, 52]), "top right stays square");
        Assert.True(Lit(pixels[52, 147]), "bottom left stays square");
        Assert.True(Lit(pixels[100, 100]));
        Assert.True(Lit(pixels[60, 60]), "inside the corner's arc");
    }

    [Fact]
    public void A_ring_has_a_hole_and_no_corners()
    {
        Square(EngineColor.white, go => go.AddComponent<UIRing>().Width = 20);
        Pixels pixels = Render(SIZE, SIZE);
        Assert.False(Lit(pixels[100, 100]), "the hole");
        Assert.True(Lit(pixels[100, 55]), "the ring at the top");
        Assert.True(Lit(pixels[145, 100]), "the ring at the right");
        // This pixel lies about 66 from the centre at (100, 100), beyond the circle's radius of
        // 50, though still inside the image's square.
        Assert.False(Lit(pixels[53, 53]), "outside the circle");
    }

    [Fact]
    public void A_colour_blend_moves_the_image_toward_its_colour_by_its_alpha()
    {
        Square(EngineColor.white, go => go.AddComponent<UIColorBlend>().BlendColor = new EngineColor(0f, 0f, 1f, 0.5f));
        Pixels pixels = Render(SIZE, SIZE);
        // Half of white plus half of blue gives 0.5 in red and green, while blue stays at 1.
        Assert.True(Near(pixels[100, 100], new EngineColor(0.5f, 0.5f, 1f)), pixels[100, 100].ToString());
    }

    [Fact]
    public void A_disabled_effect_draws_the_graphic_with_its_default_material_again()
    {
        Image image = Square(EngineColor.white, go => go.AddComponent<UIRing>().Width = 20);
        // Seeing the hole first proves the effect was active, so the lit centre below can only
        // come from disabling it.
        Assert.True(!Lit(Render(SIZE, SIZE)[100, 100]));
        image.GetComponent<UIRing>()!.enabled = false;
        Assert.Null(image.material);
        // The mesh still passes through the effect, but the default shader ignores its channels.
        Assert.True(Lit(Render(SIZE, SIZE)[100, 100]));
    }

    [Fact]
    public void The_scratch_cover_opens_where_a_stroke_rubbed_its_mask()
    {
        Image cover = Square(EngineColor.red, go =>
        {
            // The eraser maps the pointer to its mask around the rect's centre.
            var rt = (RectTransform)go.transform;
            rt.pivot = new Vector2(0.5f, 0.5f);
            // Element placed the lower-left corner at (50, 50). With the pivot now in the centre,
            // (100, 100) keeps the same box.
            rt.anchoredPosition = new Vector2(100, 100);
            go.AddComponent<ColorEraser>();
        });
        // Sets the screen size and runs a first frame, so the canvas is laid out before the
        // pointer touches the card.
        Render(SIZE, SIZE);
        // A stroke across the middle of the card: screen y runs up, the read-back down.
        Input.feed.SetMousePosition(new Vector2(70, 100));
        Input.feed.SetMouseButton(0, true);
        FrameLoop.RunFrame(1f / 60f);
        for (int x = 70; x <= 130; x += 10)
        {
            Input.feed.SetMousePosition(new Vector2(x, 100));
            // Each 10-pixel step needs its own frame; without it only the last position would be
            // seen and no stroke would form.
            FrameLoop.RunFrame(1f / 60f);
        }
        Input.feed.SetMouseButton(0, false);
        Pixels pixels = Render(SIZE, SIZE);
        Assert.False(Lit(pixels[100, 100]), "rubbed open");
        // Row 60 from the top is screen y 140, 40 pixels above the stroke at y 100.
        Assert.True(Near(pixels[100, 60], EngineColor.red), "still covered");
        Assert.Same(cover.material!.GetTexture("_RendTex"), cover.GetComponent<ColorEraser>()!.texRender);
    }
}
