/*
 * Reads a JSON atlas into pages and named regions, and finds regions by name. Read parses the
 * text, then for each page gets its texture from the caller's loader, gives it a material of its
 * own and checks each rectangle through ReadRect before AddRegion stores it. The names of all
 * pages share one dictionary, so a name is unique across the whole atlas. The faults it checks for
 * are thrown as SkeletonDataException with the atlas name and the field path, and no atlas is
 * returned then.
 */
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>
/// Named images on one or more textures, read from our JSON atlas format:
/// {"pages": [{"texture": "file.png", "regions": {"name": [x, y, width, height], ...}}]}, rectangles
/// in pixels from the texture's lower left.
/// </summary>
public sealed class TextureAtlas
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Head" and "head" are two regions.
    /// </summary>
    private readonly Dictionary<string, AtlasRegion> m_regions = new(StringComparer.Ordinal);

    public TextureAtlas(string name) => this.name = name;

    public string name { get; }

    /// <summary>
    /// Kept in file order; AtlasAsset takes its primary material from the first entry.
    /// </summary>
    public List<AtlasPage> pages { get; } = [];

    public IEnumerable<AtlasRegion> regions => m_regions.Values;

    /// <summary>
    /// Gives null for an unknown name rather than throwing.
    /// </summary>
    public AtlasRegion? FindRegion(string name) => m_regions.GetValueOrDefault(name);

    public void AddRegion(AtlasRegion region)
    {
        // TryAdd leaves the earlier region in place, so a repeated name is reported and never
        // replaces it, even when the two are on different pages.
        if (!m_regions.TryAdd(region.name, region))
        {
            throw new SkeletonDataException(name, $"regions.{region.name}", "the region name appears twice");
        }
    }

    /// <summary>
    /// Reads an atlas; <paramref name="loadTexture"/> gives the texture of a page's file name (none:
    /// an error naming it), and every page is drawn with a copy of <paramref name="material"/>.
    /// </summary>
    public static TextureAtlas Read(string json, string atlasName, Func<string, Texture2D?> loadTexture, Material material)
    {
        var atlas = new TextureAtlas(atlasName);
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(json).RootElement;
        }
        catch (JsonException e)
        {
            throw new SkeletonDataException(atlasName, "", $"not valid JSON ({e.Message})");
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("pages", out JsonElement pages) || pages.ValueKind != JsonValueKind.Array)
        {
            throw new SkeletonDataException(atlasName, "pages", "expected an object with a \"pages\" list");
        }
        int p = 0;
        foreach (JsonElement page in pages.EnumerateArray())
        {
            // The counter moves on as the path is built, so the first page reports as pages[0] and
            // the second as pages[1].
            string field = $"pages[{p++}]";
            string file = page.TryGetProperty("texture", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new SkeletonDataException(atlasName, field + ".texture", "missing");
            Texture2D texture = loadTexture(file) ?? throw new SkeletonDataException(atlasName, field + ".texture", $"the texture '{file}' could not be loaded");
            // Each page needs its own material because the texture is set on it; SkeletonRenderer
            // also compares these material objects to decide where a sub-mesh ends.
            var atlasPage = new AtlasPage(file, texture, new Material(material) { mainTexture = texture });
            atlas.pages.Add(atlasPage);
            if (!page.TryGetProperty("regions", out JsonElement regions) || regions.ValueKind != JsonValueKind.Object)
            {
                throw new SkeletonDataException(atlasName, field + ".regions", "expected an object of rectangles");
            }
            foreach (JsonProperty region in regions.EnumerateObject())
            {
                int[] r = ReadRect(region.Value, atlasName, $"{field}.regions.{region.Name}");
                // A rectangle may touch the far edge: in a texture 64 wide, x 60 with width 4 ends
                // at 64 and passes, while width 5 is refused. Empty rectangles are refused too.
                if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > texture.width || r[1] + r[3] > texture.height)
                {
                    throw new SkeletonDataException(atlasName, $"{field}.regions.{region.Name}", $"the rectangle is outside the {texture.width} x {texture.height} texture");
                }
                atlas.AddRegion(new AtlasRegion(region.Name, atlasPage, r[0], r[1], r[2], r[3]));
            }
        }
        return atlas;
    }

    private static int[] ReadRect(JsonElement value, string atlasName, string field)
    {
        // The kind is tested before the length and the numbers, since those calls throw on other
        // kinds of value. A fraction such as 1.5 fails TryGetInt32, so the conversion below can't
        // fail.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 4 || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out _)))
        {
            throw new SkeletonDataException(atlasName, field, "expected [x, y, width, height] in whole pixels");
        }
        return value.EnumerateArray().Select(v => v.GetInt32()).ToArray();
    }
}
