/*
 * Builds a new skin whose images lie together on one new texture. GetRepackedSkin gathers the
 * distinct regions, tries the sizes from Sizes until the packer places them all, copies the pixels
 * through PixelsOf, and then points copies of the attachments at the new regions. The source skin
 * and its attachments are left unchanged. The pixel cache is static and shared by all calls, and
 * is emptied by ClearCache or when the frame loop resets.
 */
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

    /// <summary>
    /// Keyed by the region object, not its name, so regions of the same name in two atlases have
    /// separate entries.
    /// </summary>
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
            // Attachments may share a region; TryAdd lets each region in once, so its pixels are
            // packed once.
            if (entry.attachment.region is { } region && index.TryAdd(region, regions.Count))
            {
                regions.Add(region);
            }
        }
        var packer = new MaxRectsPacker();
        (int width, int height) = (0, 0);
        foreach ((int w, int h) in Sizes(regions, padding, maxAtlasSize))
        {
            (width, height) = (w, h);
            packer.Reset(w, h, padding);
            for (int i = 0; i < regions.Count; i++)
            {
                // The id is the region's place in the list, which leads from a placed rectangle
                // back to its source below.
                packer.Insert(regions[i].width, regions[i].height, i);
            }
            packer.Pack(true);
            // The first size that holds everything wins. If none does, the loop ends with the
            // result for the size limit, and the regions left out keep their old page.
            if (packer.placedCount == regions.Count)
            {
                break;
            }
        }
        outputTexture = new Texture2D(width, height, textureFormat, mipmaps) { name = newName };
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
                // Pixels lie row by row, so each row is copied on its own to its offset in the
                // wider texture. For example, width 64, placed at x 5, y 10, row 2 starts at (10 +
                // 2) * 64 + 5 = 773.
                pixels.AsSpan(row * from.width, from.width).CopyTo(target.Slice((placed.y + row) * width + placed.x, from.width));
            }
            moved[from] = new AtlasRegion(from.name, page, placed.x, placed.y, from.width, from.height);
        }
        outputTexture.Apply();
        var skin = new Skin(newName);
        foreach (SkinEntry entry in source.GetAttachments())
        {
            if (entry.attachment.region is { } region && moved.TryGetValue(region, out AtlasRegion? newRegion))
            {
                // A copy is changed so the source skin keeps its own image. Copy carries
                // timelineAttachment over, so deform keys still reach the new attachment.
                Attachment copy = entry.attachment.Copy();
                copy.region = newRegion;
                skin.SetAttachment(entry.slotIndex, entry.name, copy);
            }
            else
            {
                // The same object goes into both skins here, so a later change to it shows in
                // both.
                skin.SetAttachment(entry.slotIndex, entry.name, entry.attachment);
            }
        }
        return skin;
    }

    /// <summary>
    /// Power-of-two sizes to try, smallest area first (a square, then twice as wide), from the first
    /// that could hold the images up to the size limit, which is tried last whatever happens.
    /// </summary>
    private static IEnumerable<(int Width, int Height)> Sizes(List<AtlasRegion> regions, int padding, int maxAtlasSize)
    {
        // Padding is counted once per image in each direction, and the sum is a long so that large
        // sets don't overflow. One 30 x 30 image with padding 2 needs 32 * 32 = 1024, which makes
        // 32 x 32 the first size offered.
        long area = regions.Sum(r => (long)(r.width + padding) * (r.height + padding));
        int widest = regions.Count == 0 ? 0 : regions.Max(r => r.width);
        int tallest = regions.Count == 0 ? 0 : regions.Max(r => r.height);
        // The limit itself is left to the last line, so it isn't offered twice as a square. A
        // limit of 16 or less skips the loop altogether.
        for (int h = Math.Min(MIN_SIDE, maxAtlasSize); h < maxAtlasSize; h *= 2)
        {
            foreach (int w in new[] { h, h * 2 })
            {
                // Enough area is not enough by itself: a long, thin image also needs a side that
                // can hold it. Passing this test doesn't promise a fit, which is why the caller
                // packs and checks.
                if (w <= maxAtlasSize && (long)w * h >= area && w >= widest && h >= tallest)
                {
                    yield return (w, h);
                }
            }
        }
        // The limit needn't be a power of two: with 100, the squares end at 64 x 64 and 100 x 100
        // comes last.
        yield return (maxAtlasSize, maxAtlasSize);
    }

    /// <summary>
    /// Cuts the region out of its page into a tightly packed array, region.width pixels to a row,
    /// and caches it. Callers get the cached array itself and must not write to it. Later changes
    /// to the page's pixels aren't seen until the cache is cleared.
    /// </summary>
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
