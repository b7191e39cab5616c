/*
 * Builds the dog as a JSON skeleton with bones, slots, skins and two animations, and paints the
 * pictures it shows. Skeleton adds each picture to the caller's AtlasBuilder under a name, and the
 * skins refer to it by that name and size. The caller must therefore run Skeleton before building
 * the atlas, and a new picture size has to go into both the Painter and the Region call.
 */
using System.Text.Json.Nodes;
using Brimvale.Engine;
using static Brimvale.SkinArt.Json;

namespace Brimvale.SkinArt;

/// <summary>The dog: body, head, tail and four legs, collar and coat variants, idle and walk animations.</summary>
internal static class DogArt
{
    private static readonly Color32 s_fur = Painter.Hex("d9a35f");
    private static readonly Color32 s_farFur = Painter.Hex("b7864c");
    /// <summary>
    /// The id goes into both the picture name and the skin name: "01" gives collar01 and
    /// front/collar/01. The dog outfit written by Program uses id 01, so keep the two in step.
    /// </summary>
    private static readonly (string Id, Color32 Color)[] s_collars = [("01", Painter.Hex("d8463c")), ("02", Painter.Hex("3d6fb6")), ("03", Painter.Hex("f2d24b"))];
    private static readonly (string Id, Color32 Color)[] s_coats = [("01", Painter.Hex("4f9a57")), ("02", Painter.Hex("8a5cc2"))];

    public static JsonObject Skeleton(AtlasBuilder atlas)
    {
        atlas.Add("dog_body", new Painter(200, 96).Ellipse(0, 0, 200, 96, s_fur));
        atlas.Add("dog_head", DogHead());
        atlas.Add("dog_tail", new Painter(70, 20).RoundRect(0, 0, 70, 20, 10, s_fur));
        // Both near legs share this picture. The leg bone's -90 and the region's 90 cancel out, so
        // the picture stays upright while the bone points down. With its centre 30 along the bone,
        // the 70-high leg runs from 5 above the joint to 65 below.
        atlas.Add("dog_leg", new Painter(24, 70).RoundRect(0, 0, 24, 70, 11, s_fur));
        atlas.Add("dog_leg_far", new Painter(24, 70).RoundRect(0, 0, 24, 70, 11, s_farFur));
        var skins = new JsonArray
        {
            Skin("default",
                ("body", "body", Region("dog_body", 200, 96)),
                ("head", "head", Region("dog_head", 110, 96, 30, 20)),
                ("tail", "tail", Region("dog_tail", 70, 20, 32, 0)),
                ("legFL", "leg", Region("dog_leg", 24, 70, 30, 0, 90)),
                ("legBL", "leg", Region("dog_leg", 24, 70, 30, 0, 90)),
                ("legFR", "leg", Region("dog_leg_far", 24, 70, 30, 0, 90)),
                ("legBR", "leg", Region("dog_leg_far", 24, 70, 30, 0, 90))),
        };
        foreach (var (id, color) in s_collars)
        {
            atlas.Add($"collar{id}", new Painter(26, 80).RoundRect(0, 0, 26, 80, 10, color).Ellipse(6, 4, 14, 14, Painter.Hex("f2d24b"), 2));
            skins.Add(Skin($"front/collar/{id}", ("collar", "collar", Region($"collar{id}", 26, 80, 70, 6, 8))));
        }
        foreach (var (id, color) in s_coats)
        {
            // The stripes are clipped to a shape inset by 4 on each side (4 + 122 + 4 = 130,
            // radius 26 - 4 = 22), leaving a plain rim.
            atlas.Add($"coat{id}", new Painter(130, 70).RoundRect(0, 0, 130, 70, 26, color).Stripes(Painter.RoundRectShape(4, 4, 122, 62, 22), 20, Painter.Darker(color)));
            skins.Add(Skin($"front/coat/{id}", ("coat", "coat", Region($"coat{id}", 130, 70, -6, 14))));
        }
        // Slots draw in list order, back to front: far legs and tail, body, coat, near legs,
        // collar, head. The default skin has nothing for coat and collar, so those slots stay
        // empty until such a skin is applied. In the walk, diagonal legs swing together (FL with
        // BR, FR with BL), and the body rises by 6 at 0.15 and 0.45, midway between the leg
        // extremes. First and last keys match, so the loop has no jump.
        return new JsonObject
        {
            ["skeleton"] = new JsonObject { ["name"] = "dog" },
            ["bones"] = new JsonArray(
                Bone("root", null, 0, 0),
                Bone("body", "root", 0, 100),
                Bone("head", "body", 92, 34),
                Bone("tail", "body", -92, 16, 150),
                Bone("legFL", "body", 62, -18, -90),
                Bone("legFR", "body", 44, -18, -90),
                Bone("legBL", "body", -62, -18, -90),
                Bone("legBR", "body", -44, -18, -90)),
            ["slots"] = new JsonArray(
                Slot("legFR", "legFR", "leg"), Slot("legBR", "legBR", "leg"), Slot("tail", "tail", "tail"),
                Slot("body", "body", "body"), Slot("coat", "body", "coat"),
                Slot("legFL", "legFL", "leg"), Slot("legBL", "legBL", "leg"),
                Slot("collar", "body", "collar"), Slot("head", "head", "head")),
            ["skins"] = skins,
            ["animations"] = new JsonObject
            {
                ["idle"] = new JsonObject
                {
                    ["bones"] = new JsonObject
                    {
                        ["tail"] = new JsonObject { ["rotate"] = Rotate(0, -15, 0.3f, 15, 0.6f, -15) },
                        ["head"] = new JsonObject { ["rotate"] = Rotate(0, 0, 0.6f, 6, 1.2f, 0) },
                    },
                },
                ["walk"] = new JsonObject
                {
                    ["bones"] = new JsonObject
                    {
                        ["body"] = new JsonObject { ["translate"] = XY(0, 0, 0, 0.15f, 0, 6, 0.3f, 0, 0, 0.45f, 0, 6, 0.6f, 0, 0) },
                        ["legFL"] = new JsonObject { ["rotate"] = Rotate(0, 28, 0.3f, -28, 0.6f, 28) },
                        ["legBR"] = new JsonObject { ["rotate"] = Rotate(0, 28, 0.3f, -28, 0.6f, 28) },
                        ["legFR"] = new JsonObject { ["rotate"] = Rotate(0, -28, 0.3f, 28, 0.6f, -28) },
                        ["legBL"] = new JsonObject { ["rotate"] = Rotate(0, -28, 0.3f, 28, 0.6f, -28) },
                        ["tail"] = new JsonObject { ["rotate"] = Rotate(0, -20, 0.15f, 20, 0.3f, -20, 0.45f, 20, 0.6f, -20) },
                        ["head"] = new JsonObject { ["rotate"] = Rotate(0, 3, 0.3f, -3, 0.6f, 3) },
                    },
                },
            },
        };
    }

    private static Painter DogHead()
    {
        var p = new Painter(110, 96);
        p.Ellipse(0, 16, 90, 76, s_fur).Ellipse(50, 6, 60, 48, s_fur);
        p.Ellipse(90, 32, 18, 16, Painter.Hex("2b2b33"), 0);
        // Later shapes cover earlier ones, so the highlight must follow the eye; it spans x 59 to
        // 63, inside the eye's 56 to 68.
        p.Ellipse(56, 52, 12, 14, Painter.Hex("2b2b33"), 0).Ellipse(59, 58, 4, 4, new Color32(255, 255, 255, 255), 0);
        p.Ellipse(6, 44, 34, 52, Painter.Hex("8c5a2e"));
        return p;
    }
}
