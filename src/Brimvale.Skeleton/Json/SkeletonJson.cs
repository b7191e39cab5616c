/*
 * Turns the JSON text into a tree with JsonTree, then walks that tree in a fixed order: bones,
 * slots, skins, linked meshes, events, animations. The order matters because each step finds by
 * name what earlier steps put into the SkeletonData. Linked meshes are queued while skins are read
 * and get their geometry in ResolveLinkedMeshes; a caller that reads skins one at a time must add
 * them to the data and then call it, before reading deform keys for those meshes. Field access
 * goes through a few typed helpers at the end of the class, which build the dotted field path for
 * a fault. Atlases and the asset name are read during the work, so they must be set beforehand.
 */
using System.Globalization;
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>
/// Reads our JSON skeleton format (docs/skeleton.md) into <see cref="SkeletonData"/>, and later adds
/// to it: skins from parsed skin objects, the linked meshes they name, and deform keys of an
/// animation. Attachments find their images in the atlases added to the reader; a reader without
/// atlases reads attachments with no image (for tools and tests). Every fault is a
/// <see cref="SkeletonDataException"/> naming the asset and the field.
/// </summary>
public sealed class SkeletonJson
{
    /// <summary>
    /// Searched in the order they were added: when two atlases hold the same path, the earlier one
    /// supplies the image. While the list is empty, no image is looked up at all.
    /// </summary>
    private readonly List<TextureAtlas> m_atlases = [];
    /// <summary>
    /// Linked meshes whose parent is not bound yet. The parent may stand later in the same skin or
    /// in a later skin, so ReadAttachment only notes its names here. An empty Skin means the
    /// default skin, and Field is kept so that a fault found later still points at the right place
    /// in the file.
    /// </summary>
    private readonly List<(MeshAttachment Mesh, string Skin, int Slot, string Parent, bool Deform, string Field)> m_linked = [];

    public SkeletonJson(params TextureAtlas[] atlases) => m_atlases.AddRange(atlases);

    /// <summary>The name faults are reported under.</summary>
    public string assetName { get; set; } = "skeleton";

    /// <summary>
    /// A view of the live list: atlases added later show up in a reference taken earlier.
    /// </summary>
    public IReadOnlyList<TextureAtlas> atlases => m_atlases;

    /// <summary>
    /// Affects attachments read from now on; those already read keep the region they were given.
    /// </summary>
    public void AddAtlas(TextureAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        // A second copy could not change a lookup, because the first match wins, so it is left
        // out.
        if (!m_atlases.Contains(atlas))
        {
            m_atlases.Add(atlas);
        }
    }

    /// <summary>
    /// Builds a new SkeletonData and returns it only when each section has been read, so a fault
    /// leaves the caller with no half-filled result.
    /// </summary>
    public SkeletonData ReadSkeletonData(string json)
    {
        object? root;
        // Bad syntax and nesting deeper than JsonTree's limit both arrive as JsonException and are
        // turned into the reader's own fault type here.
        try
        {
            root = JsonTree.Parse(json);
        }
        catch (JsonException e)
        {
            throw Fault("", $"not valid JSON ({e.Message})");
        }
        // A file holding only null, a list or a plain value is valid JSON but fails here.
        var map = root as Dictionary<string, object?> ?? throw Fault("", "expected a JSON object");
        var data = new SkeletonData { name = assetName };
        // The header is read leniently: if it is missing, or it or its name has the wrong type,
        // the asset name stays and no fault is raised.
        if (map.TryGetValue("skeleton", out object? header) && header is Dictionary<string, object?> h && h.TryGetValue("name", out object? n) && n is string name)
        {
            data.name = name;
        }
        // Slots look up their bones and skins look up their slots, so these two calls must keep
        // this order and come before the skins.
        ReadBones(map, data);
        ReadSlots(map, data);
        if (Optional<List<object?>>(map, "skins", "skins") is { } skins)
        {
            for (int i = 0; i < skins.Count; i++)
            {
                // The skin is not in the data yet while it is read, so the duplicate check below
                // compares it with earlier skins only.
                Skin skin = ReadSkin(skins[i], data, $"skins[{i}]");
                if (data.FindSkin(skin.name) != null)
                {
                    throw Fault($"skins[{i}].name", $"the skin '{skin.name}' appears twice");
                }
                data.skins.Add(skin);
                // The match is exact and case-sensitive. It has to be set before linked meshes are
                // resolved, since a linked mesh that names no skin looks in the default one.
                if (skin.name == "default")
                {
                    data.defaultSkin = skin;
                }
            }
        }
        // Runs once the whole skin list is in place, so a linked mesh may name a skin further down
        // the file. It must come before the animations, because deform keys are sized by the
        // mesh's vertices.
        ResolveLinkedMeshes(data);
        // Slots were read before any skin existed, so the attachments they name can only be
        // checked now.
        CheckSetupAttachments(data);
        if (Optional<Dictionary<string, object?>>(map, "events", "events") is { } events)
        {
            // Event names are keys of a dictionary, so two cannot clash here; JsonTree keeps the
            // last value when a key is repeated in the file.
            foreach ((string eventName, object? value) in events)
            {
                var e = value as Dictionary<string, object?> ?? throw Fault($"events.{eventName}", "expected an object");
                // The cast to int drops the fraction, so 2.9 becomes 2. These values are the
                // defaults for event keys that leave a field out.
                data.events.Add(new EventData(eventName)
                {
                    intValue = (int)Number(e, "int", 0, $"events.{eventName}"),
                    floatValue = Number(e, "float", 0, $"events.{eventName}"),
                    stringValue = Optional<string>(e, "string", $"events.{eventName}") ?? "",
                });
            }
        }
        // Read last, because timelines refer to bones, slots, skins and events by name.
        if (Optional<Dictionary<string, object?>>(map, "animations", "animations") is { } animations)
        {
            foreach ((string animationName, object? value) in animations)
            {
                data.animations.Add(ReadAnimation(animationName, value, data));
            }
        }
        return data;
    }

    /// <summary>A skin from a parsed skin object: {"name": ..., "attachments": {slot: {name: attachment}}}.</summary>
    public Skin ReadSkin(object? skinMap, SkeletonData data) => ReadSkin(skinMap, data, "skin");

    /// <summary>Gives the linked meshes read since the last call their parents' geometry.</summary>
    public void ResolveLinkedMeshes(SkeletonData data)
    {
        // The finally empties the queue even after a fault, so a mesh that failed is not tried
        // again against other data in a later call.
        try
        {
            foreach (var (mesh, skinName, slot, parentName, deform, field) in m_linked)
            {
                // Skins are looked up in the data, not among skins merely read, so a skin returned
                // by ReadSkin must have been added first if it holds a parent mesh.
                Skin skin = (skinName.Length == 0 ? data.defaultSkin : data.FindSkin(skinName))
                    ?? throw Fault(field + ".skin", $"no skin '{(skinName.Length == 0 ? "default" : skinName)}' holds the parent mesh");
                // The pattern also rejects a region attachment of that name, since only a mesh has
                // geometry to share.
                if (skin.GetAttachment(slot, parentName) is not MeshAttachment parent)
                {
                    throw Fault(field + ".parent", $"the skin '{skin.name}' has no mesh '{parentName}' in slot '{data.slots[slot].name}'");
                }
                mesh.SetParentMesh(parent, deform);
            }
        }
        finally
        {
            m_linked.Clear();
        }
    }

    /// <summary>
    /// Reads deform keys ({skin: {slot: {mesh: [keys]}}}) into the animation of that name, made when
    /// the data has none. A null map adds nothing.
    /// </summary>
    public void ReadAnimationDeform(string animationName, object? deformMap, SkeletonData data)
    {
        if (deformMap is null)
        {
            return;
        }
        // Timelines are collected in a separate list first, so a fault in the map leaves the
        // animation as it was and adds none to the data.
        var timelines = new List<Timeline>();
        ReadDeform(deformMap, data, $"animations.{animationName}.deform", timelines);
        if (data.FindAnimation(animationName) is { } animation)
        {
            animation.AddTimelines(timelines);
            return;
        }
        // Reached for an empty map too, so {} for an unknown name still creates an animation
        // without timelines.
        var created = new Animation(animationName, [], 0f);
        created.AddTimelines(timelines);
        data.animations.Add(created);
    }

    /// <summary>
    /// Keeps two rules that Skeleton relies on: a bone's index is its position in the list, and a
    /// parent comes before its children. The second lets world transforms be computed in one pass.
    /// </summary>
    private void ReadBones(Dictionary<string, object?> map, SkeletonData data)
    {
        var bones = Required<List<object?>>(map, "bones", "bones");
        for (int i = 0; i < bones.Count; i++)
        {
            string field = $"bones[{i}]";
            var b = bones[i] as Dictionary<string, object?> ?? throw Fault(field, "expected an object");
            string name = Required<string>(b, "name", field);
            if (data.FindBone(name) != null)
            {
                throw Fault(field + ".name", $"the bone '{name}' appears twice");
            }
            BoneData? parent = null;
            if (Optional<string>(b, "parent", field) is { } parentName)
            {
                // FindBone sees only the bones added so far, so a later bone, the bone itself, or
                // any parent given for the first bone ends in this fault. That also makes a cycle
                // impossible.
                parent = data.FindBone(parentName) ?? throw Fault(field + ".parent", $"no bone '{parentName}' comes before it");
            }
            else if (i > 0)
            {
                throw Fault(field + ".parent", "missing (only the first bone is the root)");
            }
            // Scales default to 1 because 0 would collapse the bone; the rest default to 0.
            // Rotation is in degrees, which Bone converts to radians.
            data.bones.Add(new BoneData(i, name, parent)
            {
                length = Number(b, "length", 0, field),
                x = Number(b, "x", 0, field),
                y = Number(b, "y", 0, field),
                rotation = Number(b, "rotation", 0, field),
                scaleX = Number(b, "scaleX", 1, field),
                scaleY = Number(b, "scaleY", 1, field),
            });
        }
        // Catches an empty list; a missing one has already failed in Required.
        if (data.bones.Count == 0)
        {
            throw Fault("bones", "a skeleton needs at least one bone");
        }
    }

    /// <summary>
    /// The order of the list sets both the slot indexes, which skins and timelines use as keys, and
    /// the draw order of the setup pose. A file without slots is accepted.
    /// </summary>
    private void ReadSlots(Dictionary<string, object?> map, SkeletonData data)
    {
        if (Optional<List<object?>>(map, "slots", "slots") is not { } slots)
        {
            return;
        }
        for (int i = 0; i < slots.Count; i++)
        {
            string field = $"slots[{i}]";
            var s = slots[i] as Dictionary<string, object?> ?? throw Fault(field, "expected an object");
            string name = Required<string>(s, "name", field);
            if (data.FindSlot(name) != null)
            {
                throw Fault(field + ".name", $"the slot '{name}' appears twice");
            }
            string boneName = Required<string>(s, "bone", field);
            BoneData bone = data.FindBone(boneName) ?? throw Fault(field + ".bone", $"no bone '{boneName}'");
            data.slots.Add(new SlotData(i, name, bone)
            {
                color = ColorOf(s, "color", field),
                attachmentName = Optional<string>(s, "attachment", field),
            });
        }
    }

    /// <summary>
    /// One skin having the attachment is enough, and it need not be the default one, because a slot
    /// may be filled only once a certain skin is worn. Skins added after ReadSkeletonData come too
    /// late to satisfy this check.
    /// </summary>
    private void CheckSetupAttachments(SkeletonData data)
    {
        foreach (SlotData slot in data.slots)
        {
            if (slot.attachmentName is { } name && !data.skins.Any(skin => skin.GetAttachment(slot.index, name) != null))
            {
                throw Fault($"slots[{slot.index}].attachment", $"no skin has an attachment '{name}' for the slot '{slot.name}'");
            }
        }
    }

    /// <summary>
    /// Uses the data only to turn slot names into indexes and does not add the skin to it; that is
    /// left to the caller. Linked meshes it meets are queued in m_linked. Without attachments the
    /// skin is returned empty.
    /// </summary>
    private Skin ReadSkin(object? value, SkeletonData data, string field)
    {
        var map = value as Dictionary<string, object?> ?? throw Fault(field, "expected a skin object");
        var skin = new Skin(Required<string>(map, "name", field));
        if (Optional<Dictionary<string, object?>>(map, "attachments", field) is not { } slots)
        {
            return skin;
        }
        foreach ((string slotName, object? slotValue) in slots)
        {
            string slotField = $"{field}.attachments.{slotName}";
            SlotData slot = data.FindSlot(slotName) ?? throw Fault(slotField, $"no slot '{slotName}'");
            var attachments = slotValue as Dictionary<string, object?> ?? throw Fault(slotField, "expected an object of attachments");
            foreach ((string name, object? attachment) in attachments)
            {
                // The key in the file is the name that slots and timelines use to find the
                // attachment; the image path may differ from it.
                skin.SetAttachment(slot.index, name, ReadAttachment(attachment, name, slot.index, $"{slotField}.{name}"));
            }
        }
        return skin;
    }

    /// <summary>
    /// Reads the part that depends on the type first, then the path, colour and image region that
    /// the three types share.
    /// </summary>
    private Attachment ReadAttachment(object? value, string name, int slotIndex, string field)
    {
        var map = value as Dictionary<string, object?> ?? throw Fault(field, "expected an attachment object");
        string type = Optional<string>(map, "type", field) ?? "region";
        // The name doubles as the image path unless one is given: "hat" with path "red/hat" is
        // found as "hat" but drawn from "red/hat".
        string path = Optional<string>(map, "path", field) ?? name;
        Attachment attachment;
        switch (type)
        {
            case "region":
                attachment = new RegionAttachment(name)
                {
                    x = Number(map, "x", 0, field),
                    y = Number(map, "y", 0, field),
                    rotation = Number(map, "rotation", 0, field),
                    scaleX = Number(map, "scaleX", 1, field),
                    scaleY = Number(map, "scaleY", 1, field),
                    width = Number(map, "width", 0, field),
                    height = Number(map, "height", 0, field),
                };
                break;
            case "mesh":
                attachment = ReadMesh(map, name, field);
                break;
            case "linkedmesh":
                // Only the size is read here; vertices, uvs and triangles stay unset until
                // ResolveLinkedMeshes binds the parent.
                var linked = new MeshAttachment(name)
                {
                    width = Number(map, "width", 0, field),
                    height = Number(map, "height", 0, field),
                };
                // Only an explicit false turns deform off; a missing key, null or any other value
                // counts as true.
                m_linked.Add((linked, Optional<string>(map, "skin", field) ?? "", slotIndex, Required<string>(map, "parent", field),
                    !map.TryGetValue("deform", out object? d) || d is not false, field));
                attachment = linked;
                break;
            default:
                throw Fault(field + ".type", $"unknown attachment type '{type}' (region, mesh or linkedmesh)");
        }
        attachment.path = path;
        attachment.color = ColorOf(map, "color", field);
        // With at least one atlas, a path that none of them has is a fault, not an attachment
        // without an image. The search is lazy and stops at the first atlas that has it.
        if (m_atlases.Count > 0)
        {
            attachment.region = m_atlases.Select(a => a.FindRegion(path)).FirstOrDefault(r => r != null)
                ?? throw Fault(field + ".path", $"no atlas has the image '{path}'");
        }
        return attachment;
    }

    /// <summary>
    /// Checks that the three arrays agree before building the mesh. Vertices and uvs are flat
    /// pairs, so 8 vertex values make 4 vertices and need 8 uv values.
    /// </summary>
    private MeshAttachment ReadMesh(Dictionary<string, object?> map, string name, string field)
    {
        float[] vertices = Floats(map, "vertices", field);
        float[] uvs = Floats(map, "uvs", field);
        float[] triangleValues = Floats(map, "triangles", field);
        if (vertices.Length == 0 || vertices.Length % 2 != 0)
        {
            throw Fault(field + ".vertices", "expected x, y pairs");
        }
        if (uvs.Length != vertices.Length)
        {
            throw Fault(field + ".uvs", $"{uvs.Length} values for {vertices.Length / 2} vertices (expected one u, v pair each)");
        }
        // An empty list passes, giving a mesh without triangles; a missing one fails in Floats.
        if (triangleValues.Length % 3 != 0)
        {
            throw Fault(field + ".triangles", "expected three vertex indexes per triangle");
        }
        int count = vertices.Length / 2;
        var triangles = new int[triangleValues.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            // Indexes arrive as floats, so fractions must be refused before the cast would
            // silently drop them. With 4 vertices, 0 to 3 pass, while 4, -1 and 2.5 fail.
            float t = triangleValues[i];
            if (t != MathF.Floor(t) || t < 0 || t >= count)
            {
                throw Fault($"{field}.triangles[{i}]", $"vertex index {t.ToString(CultureInfo.InvariantCulture)} is out of range (the mesh has {count} vertices)");
            }
            triangles[i] = (int)t;
        }
        // A missing hull takes the full vertex count, as if each vertex lay on the outline.
        return new MeshAttachment(name)
        {
            vertices = vertices,
            regionUVs = uvs,
            triangles = triangles,
            hullLength = (int)Number(map, "hull", count, field),
            width = Number(map, "width", 0, field),
            height = Number(map, "height", 0, field),
        };
    }

    /// <summary>
    /// Gathers one timeline per bone or slot property, one per deformed mesh and one for the
    /// events, then takes the longest duration as that of the animation.
    /// </summary>
    private Animation ReadAnimation(string name, object? value, SkeletonData data)
    {
        string field = $"animations.{name}";
        var map = value as Dictionary<string, object?> ?? throw Fault(field, "expected an object");
        var timelines = new List<Timeline>();
        if (Optional<Dictionary<string, object?>>(map, "bones", field) is { } bones)
        {
            foreach ((string boneName, object? boneValue) in bones)
            {
                string boneField = $"{field}.bones.{boneName}";
                BoneData bone = data.FindBone(boneName) ?? throw Fault(boneField, $"no bone '{boneName}'");
                var kinds = boneValue as Dictionary<string, object?> ?? throw Fault(boneField, "expected an object of timelines");
                foreach ((string kind, object? keysValue) in kinds)
                {
                    string kindField = $"{boneField}.{kind}";
                    // Keys checks that times are in order before the timeline is built, so the
                    // loop below can set keys by position.
                    List<Dictionary<string, object?>> keys = Keys(keysValue, kindField);
                    CurveTimeline timeline = kind switch
                    {
                        "rotate" => new RotateTimeline(keys.Count, bone.index),
                        "translate" => new TranslateTimeline(keys.Count, bone.index),
                        "scale" => new ScaleTimeline(keys.Count, bone.index),
                        _ => throw Fault(kindField, $"unknown bone timeline '{kind}' (rotate, translate or scale)"),
                    };
                    for (int k = 0; k < keys.Count; k++)
                    {
                        Dictionary<string, object?> key = keys[k];
                        string keyField = $"{kindField}[{k}]";
                        float time = Number(key, "time", 0, keyField);
                        bool stepped = Stepped(key, keyField);
                        // A rotate key carries one value, the other two kinds carry x and y.
                        if (kind == "rotate")
                        {
                            timeline.SetKey(k, time, stepped, Number(key, "angle", 0, keyField));
                        }
                        else
                        {
                            // An axis left out keeps its neutral value: a scale key with only x =
                            // 2 gives (2, 1), a translate key with only x = 2 gives (2, 0).
                            float fallback = kind == "scale" ? 1 : 0;
                            timeline.SetKey(k, time, stepped, Number(key, "x", fallback, keyField), Number(key, "y", fallback, keyField));
                        }
                    }
                    timelines.Add(timeline);
                }
            }
        }
        if (Optional<Dictionary<string, object?>>(map, "slots", field) is { } slots)
        {
            foreach ((string slotName, object? slotValue) in slots)
            {
                string slotField = $"{field}.slots.{slotName}";
                SlotData slot = data.FindSlot(slotName) ?? throw Fault(slotField, $"no slot '{slotName}'");
                var kinds = slotValue as Dictionary<string, object?> ?? throw Fault(slotField, "expected an object of timelines");
                foreach ((string kind, object? keysValue) in kinds)
                {
                    string kindField = $"{slotField}.{kind}";
                    List<Dictionary<string, object?>> keys = Keys(keysValue, kindField);
                    if (kind == "attachment")
                    {
                        var timeline = new AttachmentTimeline(keys.Count, slot.index);
                        for (int k = 0; k < keys.Count; k++)
                        {
                            string keyField = $"{kindField}[{k}]";
                            string? attachmentName = Optional<string>(keys[k], "name", keyField);
                            // A key without a name is allowed and passes null on. A given name
                            // must exist for this slot in at least one skin, whichever that is.
                            if (attachmentName != null && !data.skins.Any(s => s.GetAttachment(slot.index, attachmentName) != null))
                            {
                                throw Fault(keyField + ".name", $"no skin has an attachment '{attachmentName}' for the slot '{slotName}'");
                            }
                            timeline.SetKey(k, Number(keys[k], "time", 0, keyField), attachmentName);
                        }
                        timelines.Add(timeline);
                    }
                    else if (kind == "color")
                    {
                        var timeline = new ColorTimeline(keys.Count, slot.index);
                        for (int k = 0; k < keys.Count; k++)
                        {
                            string keyField = $"{kindField}[{k}]";
                            // A key without a colour reads as opaque white, not as the slot's
                            // setup colour.
                            Color c = ColorOf(keys[k], "color", keyField);
                            timeline.SetKey(k, Number(keys[k], "time", 0, keyField), Stepped(keys[k], keyField), c.r, c.g, c.b, c.a);
                        }
                        timelines.Add(timeline);
                    }
                    else
                    {
                        throw Fault(kindField, $"unknown slot timeline '{kind}' (attachment or color)");
                    }
                }
            }
        }
        // An explicit null is treated like a missing entry; ReadDeform itself would reject it.
        if (map.TryGetValue("deform", out object? deform) && deform != null)
        {
            ReadDeform(deform, data, field + ".deform", timelines);
        }
        if (Optional<List<object?>>(map, "events", field) is { } eventKeys)
        {
            List<Dictionary<string, object?>> keys = Keys(eventKeys, field + ".events");
            var events = new Event[keys.Count];
            for (int k = 0; k < keys.Count; k++)
            {
                string keyField = $"{field}.events[{k}]";
                string eventName = Required<string>(keys[k], "name", keyField);
                EventData eventData = data.FindEvent(eventName) ?? throw Fault(keyField + ".name", $"no event '{eventName}'");
                // Fields left out of the key come from the event's own definition: if the event
                // has int 3, a key without int gets 3, while one with int 5 gets 5.
                events[k] = new Event(Number(keys[k], "time", 0, keyField), eventData)
                {
                    intValue = (int)Number(keys[k], "int", eventData.intValue, keyField),
                    floatValue = Number(keys[k], "float", eventData.floatValue, keyField),
                    stringValue = Optional<string>(keys[k], "string", keyField) ?? eventData.stringValue,
                };
            }
            timelines.Add(new EventTimeline(events));
        }
        // Max throws on an empty sequence of floats, so an animation without timelines gets length
        // 0 explicitly.
        return new Animation(name, timelines, timelines.Count == 0 ? 0f : timelines.Max(t => t.duration));
    }

    /// <summary>
    /// Adds one timeline per mesh to the caller's list. The mesh must be in the very skin named,
    /// with no fallback to the default skin, and a linked mesh must already be resolved so that its
    /// vertices are known.
    /// </summary>
    private void ReadDeform(object? value, SkeletonData data, string field, List<Timeline> timelines)
    {
        var skins = value as Dictionary<string, object?> ?? throw Fault(field, "expected an object of skins");
        foreach ((string skinName, object? skinValue) in skins)
        {
            string skinField = $"{field}.{skinName}";
            Skin skin = data.FindSkin(skinName) ?? throw Fault(skinField, $"no skin '{skinName}'");
            var slots = skinValue as Dictionary<string, object?> ?? throw Fault(skinField, "expected an object of slots");
            foreach ((string slotName, object? slotValue) in slots)
            {
                string slotField = $"{skinField}.{slotName}";
                SlotData slot = data.FindSlot(slotName) ?? throw Fault(slotField, $"no slot '{slotName}'");
                var meshes = slotValue as Dictionary<string, object?> ?? throw Fault(slotField, "expected an object of meshes");
                foreach ((string meshName, object? keysValue) in meshes)
                {
                    string meshField = $"{slotField}.{meshName}";
                    if (skin.GetAttachment(slot.index, meshName) is not MeshAttachment mesh)
                    {
                        throw Fault(meshField, $"the skin '{skinName}' has no mesh '{meshName}' in that slot");
                    }
                    List<Dictionary<string, object?>> keys = Keys(keysValue, meshField);
                    var timeline = new DeformTimeline(keys.Count, slot.index, mesh);
                    // One buffer serves all keys of the mesh, with one float per vertex
                    // coordinate. It is cleared for each key, or offsets of the key before would
                    // leak into coordinates this key does not mention.
                    var offsets = new float[mesh.vertices.Length];
                    for (int k = 0; k < keys.Count; k++)
                    {
                        string keyField = $"{meshField}[{k}]";
                        Array.Clear(offsets);
                        // The offset counts floats, not vertices. In a mesh of 4 vertices (8
                        // floats), offset 2 with two values moves only the second vertex, while
                        // offset 6 with four values would end at 10 and fails.
                        int start = (int)Number(keys[k], "offset", 0, keyField);
                        // A key without vertices leaves the offsets at zero, which means the
                        // undeformed mesh.
                        float[] vertices = keys[k].ContainsKey("vertices") ? Floats(keys[k], "vertices", keyField) : [];
                        if (start < 0 || start + vertices.Length > offsets.Length)
                        {
                            throw Fault(keyField + ".vertices", $"{vertices.Length} values from {start} do not fit the {offsets.Length / 2} vertices of the mesh");
                        }
                        vertices.CopyTo(offsets, start);
                        timeline.SetKey(k, Number(keys[k], "time", 0, keyField), Stepped(keys[k], keyField), offsets);
                    }
                    timelines.Add(timeline);
                }
            }
        }
    }

    /// <summary>A timeline's keys: objects with times that do not decrease.</summary>
    private List<Dictionary<string, object?>> Keys(object? value, string field)
    {
        var list = value as List<object?> ?? throw Fault(field, "expected a list of keys");
        var keys = new List<Dictionary<string, object?>>(list.Count);
        // Lower than any time a key can have, so the first key always passes the order check.
        float last = float.NegativeInfinity;
        for (int k = 0; k < list.Count; k++)
        {
            var key = list[k] as Dictionary<string, object?> ?? throw Fault($"{field}[{k}]", "expected a key object");
            // A missing time counts as 0, so leaving it out is fine on the first key but is
            // reported as out of order after a key at 0.5. Equal times are accepted.
            float time = Number(key, "time", 0, $"{field}[{k}]");
            if (time < 0)
            {
                throw Fault($"{field}[{k}].time", "a key time cannot be negative");
            }
            if (time < last)
            {
                throw Fault($"{field}[{k}].time", $"keys are out of order ({time.ToString(CultureInfo.InvariantCulture)} after {last.ToString(CultureInfo.InvariantCulture)})");
            }
            last = time;
            keys.Add(key);
        }
        return keys;
    }

    /// <summary>
    /// A missing curve means linear. The text must match exactly, so "Stepped" is a fault.
    /// </summary>
    private bool Stepped(Dictionary<string, object?> key, string field) =>
        Optional<string>(key, "curve", field) switch
        {
            null or "linear" => false,
            "stepped" => true,
            string other => throw Fault(field + ".curve", $"unknown curve '{other}' (linear or stepped)"),
        };

    /// <summary>
    /// Gives white when the key is missing or null. Otherwise each pair of digits becomes a channel
    /// from 0 to 1: "ff800040" gives red 1, green 128/255, blue 0 and alpha 64/255.
    /// </summary>
    private Color ColorOf(Dictionary<string, object?> map, string key, string field)
    {
        if (Optional<string>(map, key, field) is not { } hex)
        {
            return Color.white;
        }
        // The length is checked as well because a shorter text such as "fff" would parse as a
        // number and land in the wrong channels.
        if ((hex.Length != 8 && hex.Length != 6) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw Fault($"{field}.{key}", $"'{hex}' is not a colour (rrggbbaa in hexadecimal)");
        }
        if (hex.Length == 6)
        {
            // Six digits leave the top byte free, so shifting makes room for full alpha: ff8000
            // becomes ff8000ff.
            v = (v << 8) | 0xff;
        }
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }

    /// <summary>
    /// The list itself must be present, though it may be empty. A null or text inside it is a fault
    /// that names its index.
    /// </summary>
    private float[] Floats(Dictionary<string, object?> map, string key, string field)
    {
        var list = Required<List<object?>>(map, key, field);
        var result = new float[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            result[i] = list[i] is double d && double.IsFinite(d) ? (float)d : throw Fault($"{field}.{key}[{i}]", "expected a number");
        }
        return result;
    }

    /// <summary>
    /// Missing and null both give the fallback, but a value of the wrong type is a fault and does
    /// not fall back. The range check is needed because casting a double such as 1e39 to float
    /// would give infinity.
    /// </summary>
    private float Number(Dictionary<string, object?> map, string key, float fallback, string field)
    {
        if (!map.TryGetValue(key, out object? value) || value is null)
        {
            return fallback;
        }
        return value is double d && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? (float)d : throw Fault($"{field}.{key}", "expected a number");
    }

    /// <summary>
    /// Null in the file counts as missing. Top-level sections pass the same word as key and field,
    /// which keeps the path "bones" from becoming "bones.bones".
    /// </summary>
    private T Required<T>(Dictionary<string, object?> map, string key, string field) where T : class =>
        Optional<T>(map, key, field) ?? throw Fault(field.Length == 0 || field == key ? key : $"{field}.{key}", "missing");

    /// <summary>
    /// Null means absent, and a value of another type is a fault, so callers need not tell the two
    /// apart. It works only for reference types; numbers go through Number.
    /// </summary>
    private T? Optional<T>(Dictionary<string, object?> map, string key, string field) where T : class
    {
        if (!map.TryGetValue(key, out object? value) || value is null)
        {
            return null;
        }
        return value as T ?? throw Fault(field == key ? key : $"{field}.{key}", $"expected {Describe(typeof(T))}");
    }

    /// <summary>
    /// Covers the three types the readers ask for: text, list and, as the remaining case,
    /// dictionary.
    /// </summary>
    private static string Describe(Type type) =>
        type == typeof(string) ? "a text" : type == typeof(List<object?>) ? "a list" : "an object";

    /// <summary>
    /// Returns the exception without throwing it, so callers can write "?? throw Fault(...)" and
    /// the compiler knows that control does not go on.
    /// </summary>
    private SkeletonDataException Fault(string field, string problem) => new(assetName, field, problem);
}
