/*
 * Collects named images and lays them out on one square page, which grows until they all fit. Add
 * queues the images, and Build uses an image's position in that list as its packer id, so a placed
 * rectangle can find its pixels and name again.
 */
using System.Text.Json.Nodes;
using Brimvale.Engine;

namespace Brimvale.SkinArt;

/// <summary>Packs painted images onto one page and writes it as an atlas object with its texture as Base64 PNG.</summary>
internal sealed class AtlasBuilder
{
    private const int PADDING = 2;

    private readonly List<(string Name, Painter Image)> m_images = [];

    public void Add(string name, Painter image) => m_images.Add((name, image));

    public JsonObject Build(string name)
    {
        int side = 256;
        var packer = new MaxRectsPacker();
        while (true)
        {
            packer.Reset(side, side, PADDING);
            for (int i = 0; i < m_images.Count; i++)
            {
                packer.Insert(m_images[i].Image.Width, m_images[i].Image.Height, i);
            }
            packer.Pack(true);
            if (packer.placedCount == m_images.Count)
            {
                break;
            }
            // Reset and a fresh round of inserts follow at the new size: 256, 512, 1024 and so on.
            side *= 2;
        }
        var texture = new Texture2D(side, side) { name = name };
        var regions = new JsonObject();
        // Sorting by id lists the regions in the order of the Add calls, whatever order the packer
        // placed them in.
        foreach (PackedRect r in packer.placed.OrderBy(p => p.id))
        {
            Painter image = m_images[r.id].Image;
            for (int row = 0; row < image.Height; row++)
            {
                // Copies a whole row at once. Row 2 of an image placed at (10, 20) on a 256 page
                // starts at 22 * 256 + 10 = 5642.
                image.Pixels.AsSpan(row * image.Width, image.Width).CopyTo(texture.pixelData.Slice((r.y + row) * side + r.x, image.Width));
            }
            regions[m_images[r.id].Name] = new JsonArray(r.x, r.y, r.width, r.height);
        }
        string file = name + ".png";
        return new JsonObject
        {
            ["name"] = name,
            ["atlas"] = new JsonObject { ["pages"] = new JsonArray(new JsonObject { ["texture"] = file, ["regions"] = regions }) },
            ["textures"] = new JsonObject { [file] = Convert.ToBase64String(texture.EncodeToPNG()) },
        };
    }
}
