/*
 * Builds random prefab documents as JSON and returns them as UTF-8 bytes for the "prefab" target.
 * Next samples s_prefab, whose objects combine the name, transform and component generators with
 * children made by Object one level shallower. The static generators are initialized from top to
 * bottom, so each must stand below those it uses directly. The finished text may be fed to the
 * reader as it is or mutated first.
 */
using System.Globalization;
using FsCheck;
using FsCheck.Fluent;
using Newtonsoft.Json.Linq;

namespace Brimvale.Fuzz.Tests.Targets;

/// <summary>
/// Valid prefab files of random shape (objects, rect transforms, UI components with their fields,
/// children, references by id), so that byte mutations start from something the reader takes whole.
/// </summary>
internal static class PrefabGenerator
{
    public static byte[] Next(Random random)
    {
        // Asks for a single document, with a size parameter of 1 to 11.
        JObject prefab = s_prefab.Sample(random.Next(1, 12), 1)[0];
        return Samples.Utf8(prefab.ToString(random.Next(2) == 0 ? Newtonsoft.Json.Formatting.None : Newtonsoft.Json.Formatting.Indented));
    }

    /// <summary>
    /// Draws whole numbers and halves them: a range of 2 gives -1, -0.5, 0, 0.5 or 1, and 800 gives
    /// -400 to 400.
    /// </summary>
    private static Gen<JArray> Vector(int size, float range) =>
        Gen.Choose(-(int)range, (int)range).ArrayOf(size).Select(values => new JArray(values.Select(v => (object)(v / 2f)).ToArray()));

    private static readonly Gen<string> s_name = Gen.Elements("Root", "Card", "Title", "按钮", "Icon", "List", "Item 1", "");

    /// <summary>
    /// Always eight hex digits, zero-padded: 255 becomes #000000ff. The values stop at
    /// int.MaxValue, so the first digit is 0 to 7.
    /// </summary>
    private static readonly Gen<string> s_color = Gen.Choose(0, int.MaxValue).Select(v => "#" + v.ToString("x8", CultureInfo.InvariantCulture));

    /// <summary>
    /// Half the draws give the plain transform, one shared JObject. Json.NET copies a token that
    /// already has a parent when it is added elsewhere, so reuse does not tie documents together.
    /// </summary>
    private static readonly Gen<JObject> s_transform = Gen.OneOf(
        Gen.Constant(new JObject { ["type"] = "Transform" }),
        from min in Vector(2, 2)
        from max in Vector(2, 2)
        from position in Vector(2, 800)
        from size in Vector(2, 800)
        from pivot in Vector(2, 2)
        select new JObject { ["type"] = "RectTransform", ["anchorMin"] = min, ["anchorMax"] = max, ["anchoredPosition"] = position, ["sizeDelta"] = size, ["pivot"] = pivot });

    private static readonly Gen<JObject> s_component = Gen.OneOf(
        from raycast in Gen.Elements(true, false)
        from color in s_color
        select Component("Image", new JObject { ["raycastTarget"] = raycast, ["color"] = color }),
        from text in s_name
        from fontSize in Gen.Choose(1, 120)
        from color in s_color
        from alignment in Gen.Elements("UpperLeft", "MiddleCenter", "LowerRight")
        select Component("Text", new JObject { ["text"] = text, ["fontSize"] = fontSize, ["color"] = color, ["alignment"] = alignment }),
        from interactable in Gen.Elements(true, false)
        select Component("Button", new JObject { ["interactable"] = interactable }),
        from alpha in Gen.Choose(0, 100)
        select Component("CanvasGroup", new JObject { ["alpha"] = alpha / 100f }));

    // Last: it is built from the generators above.
    private static readonly Gen<JObject> s_prefab = Object(depth: 3);

    private static JObject Component(string type, JObject fields) => new() { ["type"] = type, ["fields"] = fields };

    /// <summary>
    /// The depth ends the recursion: at 0 an object has no children. From depth 3 with up to 3
    /// children each, a document holds at most 1 + 3 + 9 + 27 = 40 objects. Ids are drawn
    /// independently, so two objects can share one.
    /// </summary>
    private static Gen<JObject> Object(int depth) =>
        from name in s_name
        from id in Gen.Choose(1, 1_000_000)
        from active in Gen.Elements(true, false)
        from layer in Gen.Elements<JToken>("UI", "Default", 0, 5)
        from transform in s_transform
        from components in Gen.Choose(0, 3).SelectMany(n => s_component.ArrayOf(n))
        from children in depth == 0 ? Gen.Constant(Array.Empty<JObject>()) : Gen.Choose(0, 3).SelectMany(n => Object(depth - 1).ArrayOf(n))
        select new JObject
        {
            ["name"] = name,
            ["id"] = id,
            ["active"] = active,
            ["layer"] = layer,
            ["transform"] = transform,
            ["components"] = new JArray(components.Cast<object>().ToArray()),
            ["children"] = new JArray(children.Cast<object>().ToArray()),
        };
}
