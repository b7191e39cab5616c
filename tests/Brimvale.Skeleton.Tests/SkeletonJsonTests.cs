/*
 * Checks the reader that turns skeleton JSON into SkeletonData, both for what it builds and for
 * how it reports bad input. The malformed cases run through one theory, which expects a
 * SkeletonDataException whose message starts with the asset name and the path of the faulty field.
 * The other tests read the fixture with an atlas, break one image name in it, or add a skin and
 * deform keys to data that has already been read.
 */
using Brimvale.Skeletal;

namespace Brimvale.Skeleton.Tests;

public sealed class SkeletonJsonTests
{
    /// <summary>
    /// Each row holds a label, the JSON and the expected start of the message. Paths join property
    /// names with dots and give zero-based indexes in brackets, so "bones[1]" is the second bone.
    /// Each case is valid up to the field it tests, so that no earlier error hides it. A mesh has
    /// one vertex per two values: six values make 3 vertices, so index 3 is already out of range
    /// and the uvs need six values too. In the last case 3 values from offset 4 would end at 7,
    /// past those six.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "not json", "{", "arm: not valid JSON" },
        { "an array", "[]", "arm: expected a JSON object" },
        { "no bones", "{}", "arm: bones: missing" },
        { "bone without a name", """{"bones":[{}]}""", "arm: bones[0].name: missing" },
        { "unknown parent", """{"bones":[{"name":"root"},{"name":"a","parent":"ghost"}]}""", "arm: bones[1].parent: no bone 'ghost' comes before it" },
        { "second root", """{"bones":[{"name":"root"},{"name":"a"}]}""", "arm: bones[1].parent: missing" },
        { "bone twice", """{"bones":[{"name":"root"},{"name":"root","parent":"root"}]}""", "arm: bones[1].name: the bone 'root' appears twice" },
        { "number as text", """{"bones":[{"name":"root","x":"3"}]}""", "arm: bones[0].x: expected a number" },
        { "slot on a missing bone", """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"ghost"}]}""", "arm: slots[0].bone: no bone 'ghost'" },
        { "slot naming an unknown attachment", """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root","attachment":"hat"}]}""", "arm: slots[0].attachment: no skin has an attachment 'hat' for the slot 's'" },
        { "bad slot colour", """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root","color":"red"}]}""", "arm: slots[0].color: 'red' is not a colour" },
        { "skin for an unknown slot", """{"bones":[{"name":"root"}],"skins":[{"name":"default","attachments":{"ghost":{}}}]}""", "arm: skins[0].attachments.ghost: no slot 'ghost'" },
        { "mesh index out of range", """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":[{"name":"default","attachments":{"s":{"m":{"type":"mesh","vertices":[0,0,1,0,1,1],"uvs":[0,0,1,0,1,1],"triangles":[0,1,3]}}}}]}""", "arm: skins[0].attachments.s.m.triangles[2]: vertex index 3 is out of range (the mesh has 3 vertices)" },
        { "mesh uvs short", """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":[{"name":"default","attachments":{"s":{"m":{"type":"mesh","vertices":[0,0,1,0,1,1],"uvs":[0,0],"triangles":[0,1,2]}}}}]}""", "arm: skins[0].attachments.s.m.uvs: 2 values for 3 vertices" },
        { "unknown attachment type", """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":[{"name":"default","attachments":{"s":{"m":{"type":"clip"}}}}]}""", "arm: skins[0].attachments.s.m.type: unknown attachment type 'clip'" },
        { "linked mesh without parent", """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":[{"name":"default","attachments":{"s":{"m":{"type":"linkedmesh","parent":"ghost"}}}}]}""", "arm: skins[0].attachments.s.m.parent: the skin 'default' has no mesh 'ghost' in slot 's'" },
        { "keys out of order", """{"bones":[{"name":"root"}],"animations":{"walk":{"bones":{"root":{"rotate":[{"time":0.5},{"time":0.2}]}}}}}""", "arm: animations.walk.bones.root.rotate[1].time: keys are out of order (0.2 after 0.5)" },
        { "negative key time", """{"bones":[{"name":"root"}],"animations":{"walk":{"bones":{"root":{"rotate":[{"time":-1}]}}}}}""", "arm: animations.walk.bones.root.rotate[0].time: a key time cannot be negative" },
        { "timeline on a missing bone", """{"bones":[{"name":"root"}],"animations":{"walk":{"bones":{"leg":{"rotate":[]}}}}}""", "arm: animations.walk.bones.leg: no bone 'leg'" },
        { "unknown bone timeline", """{"bones":[{"name":"root"}],"animations":{"walk":{"bones":{"root":{"shear":[]}}}}}""", "arm: animations.walk.bones.root.shear: unknown bone timeline 'shear'" },
        { "unknown curve", """{"bones":[{"name":"root"}],"animations":{"walk":{"bones":{"root":{"rotate":[{"time":0,"curve":"bezier"}]}}}}}""", "arm: animations.walk.bones.root.rotate[0].curve: unknown curve 'bezier'" },
        { "unknown event", """{"bones":[{"name":"root"}],"animations":{"walk":{"events":[{"time":0,"name":"step"}]}}}""", "arm: animations.walk.events[0].name: no event 'step'" },
        { "deform of a region", """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":[{"name":"default","attachments":{"s":{"r":{}}}}],"animations":{"a":{"deform":{"default":{"s":{"r":[]}}}}}}""", "arm: animations.a.deform.default.s.r: the skin 'default' has no mesh 'r' in that slot" },
        { "deform too long", """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":[{"name":"default","attachments":{"s":{"m":{"type":"mesh","vertices":[0,0,1,0,1,1],"uvs":[0,0,1,0,1,1],"triangles":[0,1,2]}}}}],"animations":{"a":{"deform":{"default":{"s":{"m":[{"time":0,"offset":4,"vertices":[1,1,1]}]}}}}}}""", "arm: animations.a.deform.default.s.m[0].vertices: 3 values from 4 do not fit the 3 vertices of the mesh" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_names_the_asset_and_the_field(string why, string json, string message)
    {
        var e = Assert.Throws<SkeletonDataException>(() => Fixtures.Read(json));
        // Only the start is compared, so a message may go on with further detail. The label is
        // printed on failure to tell which row broke.
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    [Fact]
    public void An_image_missing_from_every_atlas_is_named()
    {
        // The quoted name occurs once in ARM, as the path in the third skin, hence skins[2] in the
        // message. The atlas text is a separate constant and still lists only "sleeve02".
        string json = Fixtures.ARM.Replace("\"sleeve02\"", "\"sleeve03\"");
        // This reader has to be given an atlas: without one, Fixtures.Read accepts the same kind
        // of paths and leaves the images unchecked.
        var e = Assert.Throws<SkeletonDataException>(() => new SkeletonJson(Fixtures.Atlas()) { assetName = "arm" }.ReadSkeletonData(json));
        Assert.Equal("arm: skins[2].attachments.sleeve.sleeve.path: no atlas has the image 'sleeve03'", e.Message);
    }

    [Fact]
    public void The_file_reads_into_bones_slots_skins_events_and_animations()
    {
        SkeletonData data = Fixtures.ReadWithAtlas();
        Assert.Equal("arm", data.name);
        Assert.Equal(["root", "arm", "hand"], data.bones.Select(b => b.name));
        Assert.Same(data.bones[1], data.bones[2].parent);
        // The slot colour is written "ff000080", and hexadecimal 80 is 128, so alpha is 128 / 255.
        Assert.Equal(new Brimvale.Engine.Color(1, 0, 0, 128 / 255f), data.slots[1].color);
        Assert.Equal(["default", "front/jacket/01", "front/jacket/02"], data.skins.Select(s => s.name));
        Assert.Same(data.skins[0], data.defaultSkin);
        // The linked mesh names "glove" as its parent but no skin. Its own skin has no such mesh,
        // and the parent comes from the default skin.
        var linked = (MeshAttachment)data.skins[1].GetAttachment(1, "glove2")!;
        var parent = (MeshAttachment)data.defaultSkin!.GetAttachment(1, "glove")!;
        Assert.Same(parent, linked.parentMesh);
        // Deform keys are matched through timelineAttachment, so keys written for the parent move
        // the linked mesh as well.
        Assert.Same(parent, linked.timelineAttachment);
        // The vertex array is shared, not copied: a change to the parent's array shows in the
        // linked mesh too.
        Assert.Same(parent.vertices, linked.vertices);
        Assert.Equal("glove", linked.region!.name);
        // The duration is the time of the latest key in any timeline, here the root's translate
        // key at 2; the last event comes at 1.75.
        Assert.Equal(2f, data.FindAnimation("wave")!.duration);
        // This is the event's own default. The "right" in the second event key belongs to that key
        // and leaves the definition alone.
        Assert.Equal("left", data.FindEvent("step")!.stringValue);
    }

    [Fact]
    public void Skins_and_deform_keys_read_after_the_data_join_it()
    {
        SkeletonData data = Fixtures.Read();
        // A second reader, with its own asset name, extends data that another reader produced.
        var reader = new SkeletonJson { assetName = "package" };
        object? skin = JsonTree.Parse("""{"name":"front/hair/05","attachments":{"glove":{"hair":{"type":"linkedmesh","parent":"glove","skin":"default","deform":false}}}}""");
        // ReadSkin returns the skin without adding it to the data, so the caller does that on the
        // next line.
        Skin added = reader.ReadSkin(skin, data);
        data.skins.Add(added);
        // The parent is checked only after this call, which runs on the same reader that read the
        // skin and once the skin is in the data.
        reader.ResolveLinkedMeshes(data);
        Assert.NotNull(((MeshAttachment)added.GetAttachment(1, "hair")!).parentMesh);

        // "idle" exists with a single key at 0, so the new key at 3 stretches its duration from 0
        // to 3. "new" does not exist and is created with duration 1. For "none" the tree is null,
        // and no animation of that name may appear.
        reader.ReadAnimationDeform("idle", JsonTree.Parse("""{"default":{"glove":{"glove":[{"time":3}]}}}"""), data);
        reader.ReadAnimationDeform("new", JsonTree.Parse("""{"default":{"glove":{"glove":[{"time":1}]}}}"""), data);
        reader.ReadAnimationDeform("none", null, data);
        Assert.Equal(3f, data.FindAnimation("idle")!.duration);
        Assert.Equal(1f, data.FindAnimation("new")!.duration);
        Assert.Null(data.FindAnimation("none"));
    }
}
