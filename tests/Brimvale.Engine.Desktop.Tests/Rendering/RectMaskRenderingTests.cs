using Brimvale.Engine.UI;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using EngineColor = Brimvale.Engine.Color;

/// <summary>Rect masks on a 100 x 100 screen: children show only inside the mask's rect, nested masks intersect.</summary>
public sealed class RectMaskRenderingTests : RenderTest
{
    private const int SIZE = 100;

    [Fact]
    public void A_child_shows_only_inside_its_mask_and_one_wholly_outside_not_at_all()
    {
        var mask = Element<RectMask2D>(OverlayCanvas(), 20, 20, 40, 40, "Mask");
        var across = Element<Image>(mask, 20, 20, 60, 10, "Across");
        across.color = EngineColor.red;
        var outside = Element<Image>(mask, 50, -15, 10, 10, "Outside");
        outside.color = EngineColor.green;

        var pixels = Render(SIZE, SIZE);

        // The mask spans x 20..60 and y 20..60 from the bottom, so rows 40..80 from the top.
        Assert.Equal(new Rectangle(40, 50, 20, 10), pixels.Bounds(Lit));
    }

    [Fact]
    public void Nested_masks_show_only_their_overlap()
    {
        var outer = Element<RectMask2D>(OverlayCanvas(), 10, 10, 50, 80, "Outer");
        var inner = Element<RectMask2D>(outer, 30, 0, 50, 80, "Inner");
        var image = Element<Image>(inner, -40, 0, 100, 100, "Image");
        image.color = EngineColor.white;

        var pixels = Render(SIZE, SIZE);

        Assert.Equal(new Rectangle(40, 10, 20, 80), pixels.Bounds(Lit));
    }

    [Fact]
    public void A_cut_image_keeps_its_texture_where_it_was()
    {
        var texture = new Brimvale.Engine.Texture2D(2, 1);
        texture.SetPixel(0, 0, EngineColor.red);
        texture.SetPixel(1, 0, EngineColor.blue);
        texture.filterMode = FilterMode.Point;
        texture.Apply();
        var mask = Element<RectMask2D>(OverlayCanvas(), 30, 0, 100, 100, "Mask");
        var image = Element<Image>(mask, -20, 10, 40, 20, "Image");
        image.sprite = Sprite.Create(texture, new Rect(0, 0, 2, 1), new System.Numerics.Vector2(0.5f, 0.5f));

        var pixels = Render(SIZE, SIZE);

        // The left (red) half lies left of the mask, the right (blue) half inside it.
        Assert.Equal(new Rectangle(30, 70, 20, 20), pixels.Bounds(Lit));
        Assert.Equal(0, pixels.Count(new Rectangle(0, 0, SIZE, SIZE), c => c.R > 128));
        Assert.True(Near(pixels[45, 80], EngineColor.blue));
    }
}
