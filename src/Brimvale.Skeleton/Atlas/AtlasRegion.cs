using System.Numerics;

namespace Brimvale.Skeletal;

/// <summary>A named image on an atlas page: its rectangle in pixels, origin at the page's lower left.</summary>
public sealed class AtlasRegion
{
    public AtlasRegion(string name, AtlasPage page, int x, int y, int width, int height)
    {
        this.name = name;
        this.page = page;
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public string name { get; }
    public AtlasPage page { get; }
    public int x { get; }
    public int y { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>Texture coordinates of a point given across the region (0, 0 its lower left, 1, 1 its upper right).</summary>
    public Vector2 UV(float u, float v) =>
        new((x + u * width) / page.texture.width, (y + v * height) / page.texture.height);
}
