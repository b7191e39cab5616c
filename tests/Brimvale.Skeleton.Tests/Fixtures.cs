/*
 * Supplies the small skeleton and atlas that the tests in this namespace read, pose and draw. Both
 * are JSON constants, and each helper parses them or paints the texture anew on every call, so a
 * test may change what it gets without touching another test's data. Read leaves the atlas out,
 * while ReadWithAtlas gives the reader one, so that attachments also get a region. Many expected
 * values in the tests are worked out from the numbers here and change with them.
 */
using Brimvale.Engine;
using Brimvale.Skeletal;

namespace Brimvale.Skeleton.Tests;

/// <summary>A three-bone arm with a region and a mesh, two skins, events and animations, and an atlas to draw it with.</summary>
internal static class Fixtures
{
    /// <summary>
    /// Bones come parent before child, as the reader demands. Slot order fixes the indexes tests
    /// pass to GetAttachment: sleeve is 0 and glove is 1. The default skin has no sleeve, so that
    /// slot stays empty until a jacket skin is set.
    /// </summary>
    public const string ARM = """
        {
          "skeleton": { "name": "arm" },
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 10, "rotation": 90, "length": 10 },
            { "name": "hand", "parent": "arm", "x": 10 }
          ],
          "slots": [
            { "name": "sleeve", "bone": "arm", "attachment": "sleeve" },
            { "name": "glove", "bone": "hand", "color": "ff000080", "attachment": "glove" }
          ],
          "skins": [
            { "name": "default", "attachments": {
                "glove": { "glove": { "type": "mesh", "path": "glove", "vertices": [0, 0, 4, 0, 4, 4], "uvs": [0, 0, 1, 0, 1, 1], "triangles": [0, 1, 2] } } } },
            { "name": "front/jacket/01", "attachments": {
                "sleeve": { "sleeve": { "path": "sleeve01", "width": 8, "height": 4 } },
                "glove": { "glove2": { "type": "linkedmesh", "parent": "glove", "path": "glove" } } } },
            { "name": "front/jacket/02", "attachments": {
                "sleeve": { "sleeve": { "path": "sleeve02", "width": 8, "height": 4, "color": "00ff00ff" } } } }
          ],
          "events": { "step": { "int": 1, "string": "left" } },
          "animations": {
            "wave": {
              "bones": {
                "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": -90 } ] },
                "root": { "translate": [ { "time": 0 }, { "time": 2, "x": 20 } ], "scale": [ { "time": 0, "x": 1, "y": 1, "curve": "stepped" }, { "time": 1, "x": 2, "y": 3 } ] }
              },
              "slots": {
                "glove": { "attachment": [ { "time": 0.5, "name": null }, { "time": 1.5, "name": "glove" } ],
                           "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "00000000" } ] }
              },
              "deform": { "default": { "glove": { "glove": [ { "time": 0 }, { "time": 1, "offset": 2, "vertices": [2, 2] } ] } } },
              "events": [ { "time": 0.25, "name": "step" }, { "time": 1.75, "name": "step", "string": "right" } ]
            },
            "idle": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 10 } ] } } },
            "B_idle": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 20 } ] } } }
          }
        }
        """;

    /// <summary>
    /// The boxes are x, y, width and height in the 16 x 8 texture and do not overlap. The region
    /// names must equal the attachment paths in ARM.
    /// </summary>
    public const string ATLAS = """
        { "pages": [ { "texture": "arm.png", "regions": { "sleeve01": [0, 0, 8, 4], "sleeve02": [8, 0, 8, 4], "glove": [0, 4, 4, 4] } } ] }
        """;

    /// <summary>
    /// The asset name "arm" is the prefix that the expected error messages start with.
    /// </summary>
    public static SkeletonData Read(string json = ARM) => new SkeletonJson { assetName = "arm" }.ReadSkeletonData(json);

    /// <summary>A 16 x 8 texture whose pixel (x, y) has red x * 10 and green y * 10, so copies can be traced.</summary>
    public static Texture2D Texture()
    {
        var texture = new Texture2D(16, 8) { name = "arm" };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // Rows follow one another, 16 pixels each. The largest values are 150 and 70, so
                // the casts to byte lose nothing and no two pixels look alike.
                texture.pixelData[y * 16 + x] = new Color32((byte)(x * 10), (byte)(y * 10), 0, 255);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The texture callback ignores the file name it is given, so no image file is needed on disk.
    /// </summary>
    public static TextureAtlas Atlas() =>
        TextureAtlas.Read(ATLAS, "arm.atlas", _ => Texture(), new Material(Shader.Find("Sprites/Default")!));

    public static SkeletonData ReadWithAtlas() => new SkeletonJson(Atlas()) { assetName = "arm" }.ReadSkeletonData(ARM);
}
