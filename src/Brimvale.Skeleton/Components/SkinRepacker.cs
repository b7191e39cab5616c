using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>
/// Copies the images a skin uses onto one new texture, so the skin draws in one batch. Image pixels
/// read from atlas textures are kept in a cache for the next repack until <see cref="ClearCache"/>.
/// Attachments without an image, and those whose images do not fit the size limit, are taken over
/// as they are.
/// </summary>
public static class SkinRepacker
{
    private const int MIN_SIDE = 16;

    private static readonly Dictionary<AtlasRegion, Color32[]> s_pixels = [];

    static SkinRepacker() => FrameLoop.Resetting += ClearCache;

    public static int cachedRegionCount => s_pixels.Count;

    public static void ClearCache() => s_pixels.Clear();

    public static Skin GetRepackedSkin(Skin source, string newName, Material materialPropertySource, out Material outputMaterial,
        out Texture2D outputTexture, int maxAtlasSize = 1024, int padding = 2, TextureFormat textureFormat = TextureFormat.RGBA32, bool mipmaps = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(materialPropertySource);
        var regions = new List<AtlasRegion>();
        var index = new Dictionary<AtlasRegion, int>();
        foreach (SkinEntry entry in source.GetAttachments())
        {
            if (entry.attachment.region is { } region && index.TryAdd(region, regions.Count))
            {
                regions.Add(region);
            }
        }
        var packer = new MaxRectsPacker();
        int side = SmallestSide(regions, padding, maxAtlasSize);
        while (true)
        {
            packer.Reset(side, side, padding);
            for (int i = 0; i < regions.Count; i++)
            {
                packer.Insert(regions[i].width, regions[i].height, i);
            }
            packer.Pack(true);
            if (packer.placedCount == regions.Count || side >= maxAtlasSize)
            {
                break;
            }
            side = Math.Min(side * 2, maxAtlasSize);
        }
        outputTexture = new Texture2D(side, side, textureFormat, mipmaps) { name = newName };
        outputMaterial = new Material(materialPropertySource) { name = newName, mainTexture = outputTexture };
        var page = new AtlasPage(newName, outputTexture, outputMaterial);
        var moved = new Dictionary<AtlasRegion, AtlasRegion>();
        Span<Color32> target = outputTexture.pixelData;
        foreach (PackedRect placed in packer.placed)
        {
            AtlasRegion from = regions[placed.id];
            Color32[] pixels = PixelsOf(from);
            for (int row = 0; row < from.height; row++)
            {
                pixels.AsSpan(row * from.width, from.width).CopyTo(target.Slice((placed.y + row) * side + placed.x, from.width));
            }
            moved[from] = new AtlasRegion(from.name, page, placed.x, placed.y, from.width, from.height);
        }
        outputTexture.Apply();
        var skin = new Skin(newName);
        foreach (SkinEntry entry in source.GetAttachments())
        {
            if (entry.attachment.region is { } region && moved.TryGetValue(region, out AtlasRegion? newRegion))
            {
                Attachment copy = entry.attachment.Copy();
                copy.region = newRegion;
                skin.SetAttachment(entry.slotIndex, entry.name, copy);
            }
            else
            {
                skin.SetAttachment(entry.slotIndex, entry.name, entry.attachment);
            }
        }
        return skin;
    }

    private static int SmallestSide(List<AtlasRegion> regions, int padding, int maxAtlasSize)
    {
        long area = regions.Sum(r => (long)(r.width + padding) * (r.height + padding));
        int widest = regions.Count == 0 ? 0 : regions.Max(r => Math.Max(r.width, r.height) + padding);
        int side = Math.Min(MIN_SIDE, maxAtlasSize);
        while (side < maxAtlasSize && ((long)side * side < area || side < widest))
        {
            side *= 2;
        }
        return Math.Min(side, maxAtlasSize);
    }

    private static Color32[] PixelsOf(AtlasRegion region)
    {
        if (s_pixels.TryGetValue(region, out Color32[]? cached))
        {
            return cached;
        }
        var pixels = new Color32[region.width * region.height];
        Span<Color32> source = region.page.texture.pixelData;
        int width = region.page.texture.width;
        for (int row = 0; row < region.height; row++)
        {
            source.Slice((region.y + row) * width + region.x, region.width).CopyTo(pixels.AsSpan(row * region.width, region.width));
        }
        s_pixels[region] = pixels;
        return pixels;
    }
}
