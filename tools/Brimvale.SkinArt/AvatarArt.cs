/*
 * Draws the avatar's images in code and builds the skeleton JSON that places them. Skeleton paints
 * into the atlas it is given and returns bones, slots, skins and animations; Hats fills a new
 * atlas of its own, and its skins and deforms refer to the "hat" slot and the walks that Skeleton
 * defines. Names tie the parts together: an image name joins atlas and region, an attachment name
 * joins slot and skin. Painting counts y from the bottom, and image sizes are repeated as numbers
 * in the regions, so both must change together.
 */
using System.Text.Json.Nodes;
using Brimvale.Engine;
using static Brimvale.SkinArt.Json;

namespace Brimvale.SkinArt;

/// <summary>
/// The avatar: a body in the default skin and jacket, pants, suit and hair variants for the front
/// and the back view, with idle and walk animations (the back ones hide the face), and a dynamic
/// package of hats.
/// </summary>
internal static class AvatarArt
{
    private static readonly Color32 s_skin = Painter.Hex("f2c7a5");

    /// <summary>
    /// Pattern is compared as text: "stripes" and "buttons" add drawing, and another value leaves
    /// the cloth plain, without an error.
    /// </summary>
    private record Cloth(string Id, Color32 Main, Color32 Detail, string Pattern);

    private static readonly Cloth[] s_jackets = [new("01", Painter.Hex("f4f4f4"), Painter.Hex("c8c8c8"), "plain"), new("02", Painter.Hex("3d6fb6"), Painter.Hex("9cc3f0"), "stripes"), new("03", Painter.Hex("c4473a"), Painter.Hex("f2d24b"), "buttons")];
    private static readonly Cloth[] s_pants = [new("01", Painter.Hex("35507a"), Painter.Hex("5b7bb0"), "plain"), new("02", Painter.Hex("b59b6a"), Painter.Hex("8c744a"), "stripes"), new("03", Painter.Hex("efefef"), Painter.Hex("cfcfcf"), "plain")];
    private static readonly Cloth[] s_suits = [new("01", Painter.Hex("2a2a33"), Painter.Hex("f4f4f4"), "buttons"), new("02", Painter.Hex("4f9a57"), Painter.Hex("2f6b36"), "stripes")];
    /// <summary>
    /// A new entry here gets both images and a back skin, but a front skin only once its id is also
    /// in the list of linked meshes below.
    /// </summary>
    private static readonly (string Id, Color32 Color)[] s_hair = [("01", Painter.Hex("6b4226")), ("02", Painter.Hex("e8c25a")), ("03", Painter.Hex("e07aa8"))];
    /// <summary>
    /// Tall hats become meshes and low ones plain regions; the wobble in Hats names id 02, so that
    /// hat has to stay a tall one.
    /// </summary>
    private static readonly (string Id, Color32 Color, bool Tall)[] s_hats = [("01", Painter.Hex("d8463c"), false), ("02", Painter.Hex("303040"), true)];

    public static JsonObject Skeleton(AtlasBuilder atlas)
    {
        atlas.Add("body", new Painter(100, 150).RoundRect(0, 0, 100, 150, 30, s_skin));
        atlas.Add("head", new Painter(124, 132).Ellipse(0, 0, 124, 132, s_skin).Ellipse(0, 50, 20, 30, s_skin).Ellipse(104, 50, 20, 30, s_skin));
        atlas.Add("face", Face());
        atlas.Add("arm", new Painter(34, 130).RoundRect(0, 0, 34, 130, 16, s_skin));
        // Hats come from a package; until one is worn the slot shows a clear placeholder.
        atlas.Add("empty", new Painter(2, 2));
        JsonObject noHat = Region("empty", 2, 2);
        noHat["color"] = "ffffff00";
        atlas.Add("leg", new Painter(40, 170).RoundRect(0, 20, 40, 150, 18, s_skin).RoundRect(0, 0, 40, 34, 14, Painter.Hex("4a3328")));

        // Entries are slot, attachment name and attachment. Arms and legs hang from bones turned
        // by about -90 degrees, so their images are turned 90 back and moved along the bone's x
        // axis: the leg, 170 long and centred at 80, reaches from -5 to 165.
        var skins = new JsonArray
        {
            Skin("default",
                ("body", "body", Region("body", 100, 150, 0, 75)),
                ("head", "head", Region("head", 124, 132, 0, 60)),
                ("face", "face", Region("face", 124, 132, 0, 60)),
                ("armL", "arm", Region("arm", 34, 130, 60, 0, 90)),
                ("armR", "arm", Region("arm", 34, 130, 60, 0, 90)),
                ("legL", "leg", Region("leg", 40, 170, 80, 0, 90)),
                ("legR", "leg", Region("leg", 40, 170, 80, 0, 90)),
                ("hat", "hat", noHat)),
        };
        // The view goes into image and skin names, as in front_jacket01 and front/jacket/01, so
        // the two passes do not collide. They add 16 skins: 3 jackets, 3 pants and 2 suits for 2
        // views.
        foreach (bool back in new[] { false, true })
        {
            string view = back ? "back" : "front";
            foreach (Cloth c in s_jackets)
            {
                string top = $"{view}_jacket{c.Id}", sleeve = $"{view}_sleeve{c.Id}";
                atlas.Add(top, Top(c, back, 130, 160));
                atlas.Add(sleeve, Sleeve(c));
                // The sleeve is 100 long and centred at 45, so it covers -5 to 95 of an arm that
                // reaches 125 and leaves 30 bare for the hand.
                skins.Add(Skin($"{view}/jacket/{c.Id}",
                    ("jacket", "jacket", Region(top, 130, 160, 0, 80)),
                    ("sleeveL", "sleeve", Region(sleeve, 42, 100, 45, 0, 90)),
                    ("sleeveR", "sleeve", Region(sleeve, 42, 100, 45, 0, 90))));
            }
            foreach (Cloth c in s_pants)
            {
                string hip = $"{view}_hip{c.Id}", leg = $"{view}_pantsleg{c.Id}";
                atlas.Add(hip, Top(c, back, 110, 56));
                atlas.Add(leg, Sleeve(c, 48, 130));
                skins.Add(Skin($"{view}/pants/{c.Id}",
                    ("pantsTop", "pantsTop", Region(hip, 110, 56, 0, 0)),
                    ("pantsL", "pants", Region(leg, 48, 130, 62, 0, 90)),
                    ("pantsR", "pants", Region(leg, 48, 130, 62, 0, 90))));
            }
            foreach (Cloth c in s_suits)
            {
                string top = $"{view}_suit{c.Id}", sleeve = $"{view}_suitsleeve{c.Id}", hip = $"{view}_suithip{c.Id}", leg = $"{view}_suitleg{c.Id}";
                atlas.Add(top, Top(c, back, 134, 166));
                atlas.Add(sleeve, Sleeve(c));
                atlas.Add(hip, Top(c with { Pattern = "plain" }, back, 112, 58));
                atlas.Add(leg, Sleeve(c with { Pattern = "plain" }, 48, 134));
                // A suit fills the same six slots, under the same attachment names, as a jacket
                // and pants together, so it stands in place of both.
                skins.Add(Skin($"{view}/suit/{c.Id}",
                    ("jacket", "jacket", Region(top, 134, 166, 0, 80)),
                    ("sleeveL", "sleeve", Region(sleeve, 42, 100, 45, 0, 90)),
                    ("sleeveR", "sleeve", Region(sleeve, 42, 100, 45, 0, 90)),
                    ("pantsTop", "pantsTop", Region(hip, 112, 58, 0, 0)),
                    ("pantsL", "pants", Region(leg, 48, 134, 62, 0, 90)),
                    ("pantsR", "pants", Region(leg, 48, 134, 62, 0, 90))));
            }
        }
        foreach (var (id, color) in s_hair)
        {
            atlas.Add($"front_hair{id}", FrontHair(color, id));
            atlas.Add($"back_hair{id}", new Painter(136, 146).Ellipse(0, 0, 136, 146, color).Stripes(Painter.EllipseShape(8, 8, 120, 130), 18, Painter.Darker(color)));
            skins.Add(Skin($"back/hair/{id}", ("hair", "hair", Region($"back_hair{id}", 136, 146, 0, 62))));
        }
        // Hair 01 is a mesh the idle animation sways; 02 and 03 are linked meshes with their own images.
        skins.Add(Skin("front/hair/01", ("hair", "hair", new JsonObject
        {
            ["type"] = "mesh",
            ["path"] = "front_hair01",
            ["vertices"] = new JsonArray(-72, 84, 0, 84, 72, 84, -72, 164, 0, 164, 72, 164),
            ["uvs"] = new JsonArray(0, 0, 0.5, 0, 1, 0, 0, 1, 0.5, 1, 1, 1),
            ["triangles"] = new JsonArray(0, 1, 4, 0, 4, 3, 1, 2, 5, 1, 5, 4),
            ["hull"] = 6,
            ["width"] = 144,
            ["height"] = 80,
        })));
        foreach (string id in new[] { "02", "03" })
        {
            // A linked mesh has no vertices of its own: it takes those of "hair" in skin
            // front/hair/01, so that skin must stay. With deform set, the sway keyed for 01 moves
            // it too. Its image must fit the same 144 by 80 shape, which FrontHair's fixed size
            // ensures.
            skins.Add(Skin($"front/hair/{id}", ("hair", "hair", new JsonObject
            {
                ["type"] = "linkedmesh",
                ["path"] = $"front_hair{id}",
                ["parent"] = "hair",
                ["skin"] = "front/hair/01",
                ["deform"] = true,
            })));
        }

        // Keys are a time, then its values. First and last keys are equal, so the 0.8 second loop
        // closes without a jump. Legs swing against each other and against the arm on their own
        // side; the hip is 8 higher at 0.2 and 0.6, when the thighs pass 0 between 25 and -25.
        var walkBones = new JsonObject
        {
            ["hip"] = new JsonObject { ["translate"] = XY(0, 0, 0, 0.2f, 0, 8, 0.4f, 0, 0, 0.6f, 0, 8, 0.8f, 0, 0) },
            ["thighL"] = new JsonObject { ["rotate"] = Rotate(0, 25, 0.4f, -25, 0.8f, 25) },
            ["thighR"] = new JsonObject { ["rotate"] = Rotate(0, -25, 0.4f, 25, 0.8f, -25) },
            ["shoulderL"] = new JsonObject { ["rotate"] = Rotate(0, -20, 0.4f, 20, 0.8f, -20) },
            ["shoulderR"] = new JsonObject { ["rotate"] = Rotate(0, 20, 0.4f, -20, 0.8f, 20) },
            ["head"] = new JsonObject { ["rotate"] = Rotate(0, 2, 0.4f, -2, 0.8f, 2) },
        };
        // A 2 second loop. Head and shoulders are children of the torso, so they rise with its
        // scale: at 1.03 the head bone moves from 150 to 154.5.
        var idleBones = new JsonObject
        {
            ["torso"] = new JsonObject { ["scale"] = XY(0, 1, 1, 1, 1, 1.03f, 2, 1, 1) },
            ["head"] = new JsonObject { ["rotate"] = Rotate(0, 0, 1, 3, 2, 0) },
            ["shoulderL"] = new JsonObject { ["rotate"] = Rotate(0, -4, 1, -1, 2, -4) },
            ["shoulderR"] = new JsonObject { ["rotate"] = Rotate(0, 4, 1, 1, 2, 4) },
        };
        // Offsets are x, y pairs from the first vertex on. At 1 second the two lower corners of
        // the mesh move 5 sideways, while the lower middle and, being left out, the upper row
        // stay. A key without vertices is the rest shape.
        var sway = new JsonObject
        {
            ["front/hair/01"] = new JsonObject
            {
                ["hair"] = new JsonObject { ["hair"] = new JsonArray(new JsonObject { ["time"] = 0 }, new JsonObject { ["time"] = 1, ["vertices"] = new JsonArray(5, 0, 0, 0, 5, 0) }, new JsonObject { ["time"] = 2 }) },
            },
        };
        // A null name empties the face slot from time 0. This and Steps build a new tree per call,
        // and Copy is used below, because a JsonNode can have only one parent and two animations
        // need the same content.
        JsonObject HideFace() => new() { ["face"] = new JsonObject { ["attachment"] = new JsonArray(new JsonObject { ["time"] = 0, ["name"] = null }) } };
        JsonArray Steps() => new(new JsonObject { ["time"] = 0.2f, ["name"] = "step" }, new JsonObject { ["time"] = 0.6f, ["name"] = "step" });

        // Bones list a parent before its children, and slots are drawn in list order, so arms lie
        // behind the body and the hat over the hair. The B_ animations repeat the bone keys and
        // hide the face; B_idle also leaves out the sway, which belongs to the front hair.
        return new JsonObject
        {
            ["skeleton"] = new JsonObject { ["name"] = "avatar" },
            ["bones"] = new JsonArray(
                Bone("root", null, 0, 0),
                Bone("hip", "root", 0, 165),
                Bone("torso", "hip", 0, 10),
                Bone("head", "torso", 0, 150),
                Bone("shoulderL", "torso", -62, 138, -95),
                Bone("shoulderR", "torso", 62, 138, -85),
                Bone("thighL", "hip", -24, 10, -90),
                Bone("thighR", "hip", 24, 10, -90)),
            ["slots"] = new JsonArray(
                Slot("legL", "thighL", "leg"), Slot("legR", "thighR", "leg"),
                Slot("pantsL", "thighL", "pants"), Slot("pantsR", "thighR", "pants"), Slot("pantsTop", "hip", "pantsTop"),
                Slot("armL", "shoulderL", "arm"), Slot("sleeveL", "shoulderL", "sleeve"),
                Slot("armR", "shoulderR", "arm"), Slot("sleeveR", "shoulderR", "sleeve"),
                Slot("body", "torso", "body"), Slot("jacket", "torso", "jacket"),
                Slot("head", "head", "head"), Slot("face", "head", "face"), Slot("hair", "head", "hair"), Slot("hat", "head", "hat")),
            ["skins"] = skins,
            ["events"] = new JsonObject { ["step"] = new JsonObject() },
            ["animations"] = new JsonObject
            {
                ["idle"] = new JsonObject { ["bones"] = Copy(idleBones), ["deform"] = Copy(sway) },
                ["walk"] = new JsonObject { ["bones"] = Copy(walkBones), ["events"] = Steps() },
                ["B_idle"] = new JsonObject { ["bones"] = Copy(idleBones), ["slots"] = HideFace() },
                ["B_walk"] = new JsonObject { ["bones"] = Copy(walkBones), ["slots"] = HideFace(), ["events"] = Steps() },
            },
        };
    }

    /// <summary>The hats package: skins for both views, their atlas, and a wobble of the tall hat in the walk.</summary>
    public static (JsonArray Skins, JsonObject Deform, AtlasBuilder Atlas) Hats()
    {
        var atlas = new AtlasBuilder();
        var skins = new JsonArray();
        foreach (var (id, color, tall) in s_hats)
        {
            int h = tall ? 110 : 60;
            foreach (string view in new[] { "front", "back" })
            {
                string path = $"{view}_hat{id}";
                var p = new Painter(150, h);
                if (tall)
                {
                    p.RoundRect(30, 14, 90, h - 14, 8, color).RoundRect(0, 0, 150, 22, 10, color).Fill(Painter.RoundRectShape(33, 22, 84, 14, 2), Painter.Hex("c4473a"));
                }
                else
                {
                    // The ellipse starts 44 below the image, so just a dome up to 56 remains. The
                    // 110 wide peak sits at the right in the front view and at the left in the
                    // back view, mirrored.
                    p.Ellipse(15, -44, 120, 100, color).RoundRect(view == "front" ? 40 : 0, 0, 110, 16, 8, Painter.Darker(color));
                }
                atlas.Add(path, p);
                // Only a mesh has vertices to deform, so the tall hat is one. The low hat's
                // centre, 128 + 60 / 2 = 158, puts its lower edge at 128.
                skins.Add(Skin($"{view}/hat/{id}", ("hat", "hat", tall
                    ? new JsonObject
                    {
                        ["type"] = "mesh",
                        ["path"] = path,
                        ["vertices"] = new JsonArray(-75, 118, 75, 118, 75, 118 + h, -75, 118 + h),
                        ["uvs"] = new JsonArray(0, 0, 1, 0, 1, 1, 0, 1),
                        ["triangles"] = new JsonArray(0, 1, 2, 2, 3, 0),
                        ["width"] = 150,
                        ["height"] = h,
                    }
                    : Region(path, 150, h, 0, 128 + h / 2f))));
            }
        }
        // Offset 4 skips four numbers, the x and y of the two lower vertices, so 6, 0, 6, 0 pushes
        // the two upper ones 6 sideways while the lower edge stays. The last key, 0.8, matches the
        // length of the walk.
        var wobble = new JsonArray(new JsonObject { ["time"] = 0 }, new JsonObject { ["time"] = 0.4f, ["offset"] = 4, ["vertices"] = new JsonArray(6, 0, 6, 0) }, new JsonObject { ["time"] = 0.8f });
        var deform = new JsonObject
        {
            ["walk"] = new JsonObject { ["deform"] = new JsonObject { ["front/hat/02"] = new JsonObject { ["hat"] = new JsonObject { ["hat"] = Copy(wobble) } } } },
            ["B_walk"] = new JsonObject { ["deform"] = new JsonObject { ["back/hat/02"] = new JsonObject { ["hat"] = new JsonObject { ["hat"] = Copy(wobble) } } } },
        };
        return (skins, deform, atlas);
    }

    private static Painter Face()
    {
        var p = new Painter(124, 132);
        Color32 eye = Painter.Hex("2b2b33");
        p.Ellipse(34, 58, 14, 18, eye, 0).Ellipse(76, 58, 14, 18, eye, 0);
        p.Ellipse(38, 68, 5, 5, new Color32(255, 255, 255, 255), 0).Ellipse(80, 68, 5, 5, new Color32(255, 255, 255, 255), 0);
        p.Ellipse(22, 40, 18, 10, new Color32(240, 140, 140, 140), 0).Ellipse(84, 40, 18, 10, new Color32(240, 140, 140, 140), 0);
        // Only the part of the ellipse below its middle, 22 + 24 / 2 = 34, is filled, which gives
        // a smile.
        p.Fill((x, y) => Painter.EllipseShape(46, 22, 32, 24)(x, y) && y < 34, Painter.Hex("a0463c"));
        return p;
    }

    private static Painter Top(Cloth c, bool back, int w, int h)
    {
        var p = new Painter(w, h).RoundRect(0, 0, w, h, 22, c.Main);
        Func<float, float, bool> inner = Painter.RoundRectShape(5, 5, w - 10, h - 10, 18);
        if (c.Pattern == "stripes")
        {
            p.Stripes(inner, 24, c.Detail);
        }
        // Buttons show on the front only; on the 160 high jacket they start at y 40, 75.2 and
        // 110.4.
        if (!back && c.Pattern == "buttons")
        {
            for (int i = 0; i < 3; i++)
            {
                p.Ellipse(w / 2f - 7, h * (0.25f + 0.22f * i), 14, 14, c.Detail, 2);
            }
            p.Fill(Painter.RoundRectShape(w / 2f - 2, 6, 4, h - 12, 2), Painter.Darker(c.Main));
        }
        if (back)
        {
            p.Fill(Painter.RoundRectShape(w / 2f - 1.5f, 10, 3, h - 20, 1), Painter.Darker(c.Main));
        }
        return p;
    }

    private static Painter Sleeve(Cloth c, int w = 42, int h = 100)
    {
        var p = new Painter(w, h).RoundRect(0, 0, w, h, 18, c.Main);
        if (c.Pattern == "stripes")
        {
            p.Stripes(Painter.RoundRectShape(4, 4, w - 8, h - 8, 14), 24, c.Detail);
        }
        // The cuff is painted last so that stripes do not cover it; low y is the wrist or ankle
        // end.
        return p.Fill(Painter.RoundRectShape(3, 3, w - 6, 10, 4), Painter.Darker(c.Main));
    }

    private static Painter FrontHair(Color32 color, string id)
    {
        var p = new Painter(144, 80);
        // The ellipse reaches from -40 to 80 and is cut at y 4, leaving a fringe. The second one,
        // 4 further in, keeps a darker rim around the colour.
        p.Fill((x, y) => Painter.EllipseShape(0, -40, 144, 120)(x, y) && y > 4, Painter.Darker(color));
        p.Fill((x, y) => Painter.EllipseShape(4, -36, 136, 112)(x, y) && y > 8, color);
        if (id == "03")
        {
            p.Ellipse(100, 40, 30, 30, Painter.Hex("f4f4f4"), 3);
        }
        return p;
    }
}
