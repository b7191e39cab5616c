/*
 * Shorthand for the JSON from which the skeletons are assembled: objects for bones, slots, regions
 * and skins, and key lists made from flat runs of numbers. The builders return new nodes, and a
 * JsonNode can have only one parent, so a node needed in two places has to go through Copy.
 */
using System.Text.Json.Nodes;

namespace Brimvale.SkinArt;

/// <summary>Small builders for the skeleton format's objects.</summary>
internal static class Json
{
    public static JsonObject Bone(string name, string? parent, float x, float y, float rotation = 0)
    {
        var bone = new JsonObject { ["name"] = name, ["x"] = x, ["y"] = y, ["rotation"] = rotation };
        // A root bone gets no parent property at all, not a null one.
        if (parent != null)
        {
            bone["parent"] = parent;
        }
        return bone;
    }

    public static JsonObject Slot(string name, string bone, string? attachment = null)
    {
        var slot = new JsonObject { ["name"] = name, ["bone"] = bone };
        if (attachment != null)
        {
            slot["attachment"] = attachment;
        }
        return slot;
    }

    public static JsonObject Region(string path, int width, int height, float x = 0, float y = 0, float rotation = 0) =>
        new() { ["path"] = path, ["width"] = width, ["height"] = height, ["x"] = x, ["y"] = y, ["rotation"] = rotation };

    /// <summary>A skin: slot name to attachment name to attachment.</summary>
    public static JsonObject Skin(string name, params (string Slot, string Attachment, JsonObject Value)[] entries)
    {
        var slots = new JsonObject();
        foreach (var (slot, attachment, value) in entries)
        {
            // Entries for a slot already present join its object, and a repeated attachment name
            // in the same slot replaces the earlier value.
            if (slots[slot] is not JsonObject s)
            {
                s = new JsonObject();
                slots[slot] = s;
            }
            s[attachment] = value;
        }
        return new JsonObject { ["name"] = name, ["attachments"] = slots };
    }

    /// <summary>Keys of a rotate timeline: (time, angle) pairs.</summary>
    public static JsonArray Rotate(params float[] timeAngle)
    {
        var keys = new JsonArray();
        // Takes two numbers a key: Rotate(0, 25, 0.4f, -25) gives two keys. An odd count runs past
        // the end and throws IndexOutOfRangeException.
        for (int i = 0; i < timeAngle.Length; i += 2)
        {
            keys.Add(new JsonObject { ["time"] = timeAngle[i], ["angle"] = timeAngle[i + 1] });
        }
        return keys;
    }

    /// <summary>Keys of a translate or scale timeline: (time, x, y) triples.</summary>
    public static JsonArray XY(params float[] timeXY)
    {
        var keys = new JsonArray();
        // Takes three numbers a key, so the count must be a multiple of three or the last key
        // reads past the end.
        for (int i = 0; i < timeXY.Length; i += 3)
        {
            keys.Add(new JsonObject { ["time"] = timeXY[i], ["x"] = timeXY[i + 1], ["y"] = timeXY[i + 2] });
        }
        return keys;
    }

    /// <summary>
    /// The round trip through text gives an equal tree without a parent, which can then be added
    /// elsewhere.
    /// </summary>
    public static JsonNode Copy(JsonNode node) => JsonNode.Parse(node.ToJsonString())!;
}
