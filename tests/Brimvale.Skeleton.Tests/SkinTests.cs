/*
 * Checks skins from merging through to drawing: tinted copies, repacking onto one texture, the
 * meshes a renderer builds, and how a data asset behaves when its JSON is bad. Most tests read the
 * fixture, combine its skins into an outfit, and compare the result with the attachments it came
 * from. The renderer tests also need the order Initialize, set skin, set slots to the setup pose,
 * BuildMeshes, because the mesh is built from what the slots hold at that moment. The region cache
 * and the log event are static, and the assembly turns parallel test runs off.
 */
using Brimvale.Engine;
using Brimvale.Skeletal;
using Skel = Brimvale.Skeletal.Skeleton;

namespace Brimvale.Skeleton.Tests;

public sealed class SkinTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts and disposes
    /// its own engine scope.
    /// </summary>
    private readonly EngineTestScope m_engine = new();

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void Merging_with_a_tint_colours_copies_and_leaves_the_source_alone()
    {
        SkeletonData data = Fixtures.Read();
        Skin jacket = data.FindSkin("front/jacket/02")!;
        var merged = new Skin("newSkin");
        // The general tint has full alpha and the colour given for "sleeve" has alpha 51, so the
        // product ends at 51 / 255 = 0.2.
        merged.AddSkin(jacket, new Color32(255, 128, 0, 255), new Dictionary<string, Color32> { ["sleeve"] = new Color32(255, 255, 255, 51) });
        Attachment sleeve = merged.GetAttachment(0, "sleeve")!;
        Attachment original = jacket.GetAttachment(0, "sleeve")!;
        Assert.NotSame(original, sleeve);
        // The copy still points to its source here, which is how animation keys made for the
        // source find it.
        Assert.Same(original, sleeve.timelineAttachment);
        // Own colour green times the tint times the attachment's colour.
        Assert.Equal(0f, sleeve.color.r, 3);
        Assert.Equal(128 / 255f, sleeve.color.g, 3);
        Assert.Equal(0.2f, sleeve.color.a, 3);
        Assert.Equal(new Color(0, 1, 0, 1), original.color);
    }

    [Fact]
    public void Merging_white_takes_the_attachments_themselves_and_later_skins_win()
    {
        SkeletonData data = Fixtures.Read();
        var merged = new Skin("newSkin");
        merged.AddSkin(data.FindSkin("front/jacket/01")!);
        // White with an empty colour table must act like no tint at all: the attachments go in as
        // they are, uncopied.
        merged.AddSkin(data.FindSkin("front/jacket/02")!, new Color32(255, 255, 255, 255), new Dictionary<string, Color32>());
        Assert.Same(data.FindSkin("front/jacket/02")!.GetAttachment(0, "sleeve"), merged.GetAttachment(0, "sleeve"));
        // The second sleeve replaces the first under the same slot and name and keeps its place in
        // the order, so there are two entries and not three.
        Assert.Equal(["sleeve", "glove2"], merged.GetAttachments().Select(e => e.name));
    }

    [Fact]
    public void Repacking_copies_each_image_once_onto_one_texture_and_caches_the_pixels()
    {
        SkeletonData data = Fixtures.ReadWithAtlas();
        var outfit = new Skin("outfit");
        // The outfit holds three attachments but two images, since "glove" and "glove2" both draw
        // the glove.
        outfit.AddSkin(data.defaultSkin!);
        outfit.AddSkin(data.FindSkin("front/jacket/01")!);
        Material source = data.defaultSkin!.GetAttachment(1, "glove")!.region!.page.material;

        // The limit of 1024 is only an upper bound; the texture comes out 16 wide, as asserted
        // next.
        Skin repacked = SkinRepacker.GetRepackedSkin(outfit, "Repacked skin", source, out Material material, out Texture2D texture, 1024, 2);

        Assert.Equal(16, texture.width);
        Assert.Same(texture, material.mainTexture);
        Assert.Equal(2, SkinRepacker.cachedRegionCount); // glove (shared by the linked mesh) and sleeve01
        foreach (SkinEntry entry in repacked.GetAttachments())
        {
            AtlasRegion region = entry.attachment.region!;
            Assert.Same(texture, region.page.texture);
            // The same slot and name in the outfit give the region the pixels were copied from.
            AtlasRegion from = outfit.GetAttachment(entry.slotIndex, entry.name)!.region!;
            for (int y = 0; y < region.height; y++)
            {
                for (int x = 0; x < region.width; x++)
                {
                    // Both sides step through rows of pixels from the region's corner. The 16 is
                    // the width of the packed texture asserted above and must change with it. As
                    // every source pixel has its own colour, a shifted copy fails.
                    Assert.Equal(from.page.texture.pixelData[(from.y + y) * from.page.texture.width + from.x + x], texture.pixelData[(region.y + y) * 16 + region.x + x]);
                }
            }
        }
        SkinRepacker.ClearCache();
        Assert.Equal(0, SkinRepacker.cachedRegionCount);
    }

    [Fact]
    public void Images_beyond_the_size_limit_keep_their_own_texture()
    {
        SkeletonData data = Fixtures.ReadWithAtlas();
        var outfit = new Skin("outfit");
        outfit.AddSkin(data.defaultSkin!);
        outfit.AddSkin(data.FindSkin("front/jacket/01")!);
        Material source = data.defaultSkin!.GetAttachment(1, "glove")!.region!.page.material;

        // With a limit of 4 the 4 x 4 glove just fits, while the 8 x 4 sleeve is too wide and
        // stays on its old page.
        Skin repacked = SkinRepacker.GetRepackedSkin(outfit, "small", source, out _, out Texture2D texture, 4, 0);

        Assert.Equal(4, texture.width);
        Assert.Same(texture, repacked.GetAttachment(1, "glove2")!.region!.page.texture);
        Assert.NotSame(texture, repacked.GetAttachment(0, "sleeve")!.region!.page.texture);
    }

    [Fact]
    public void The_renderer_draws_a_tinted_region_as_two_triangles_in_world_units()
    {
        var asset = new SkeletonDataAsset(Fixtures.ARM, new AtlasAsset(Fixtures.Atlas())) { name = "arm" };
        var go = new GameObject("arm");
        var renderer = go.AddComponent<SkeletonRenderer>();
        renderer.skeletonDataAsset = asset;
        renderer.Initialize(true);
        Skel skeleton = renderer.skeleton!;
        var outfit = new Skin("o");
        outfit.AddSkin(skeleton.data.FindSkin("front/jacket/01")!, new Color32(255, 0, 0, 255), null);
        skeleton.SetSkin(outfit);
        skeleton.SetSlotsToSetupPose();
        renderer.BuildMeshes();

        Mesh mesh = renderer.meshRenderer.mesh;
        // Four corners of the sleeve region come first, then the three vertices of the glove mesh.
        // Both use the one atlas material, so they share a submesh.
        Assert.Equal(4 + 3, mesh.vertexCount);
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.colors[0]);
        // Vertex 4 is the first of the glove. The tinted skin has no attachment called "glove", so
        // the slot shows the untinted mesh of the default skin, and this red with alpha 128 is the
        // slot's own colour.
        Assert.Equal(new Color32(255, 0, 0, 128), mesh.colors[4]);
        // The sleeve (8 x 4) sits on the arm turned 90 degrees at (10, 0): its lower left is (12, -4) in skeleton units.
        Assert.Equal(0.12f, mesh.vertices[0].X, 4);
        // The corner (-4, -2), turned by 90 degrees, is (2, -4); adding (10, 0) gives (12, -4),
        // and at 0.01 world units per skeleton unit the result is (0.12, -0.04).
        Assert.Equal(-0.04f, mesh.vertices[0].Y, 4);
    }

    [Fact]
    public void A_bad_file_keeps_the_data_read_before_and_a_first_bad_read_gives_none()
    {
        var asset = new SkeletonDataAsset(Fixtures.ARM) { name = "arm" };
        SkeletonData data = asset.GetSkeletonData(false)!;
        // Reload throws to its caller, and neither the data nor the stored JSON may change when it
        // does.
        Assert.Throws<SkeletonDataException>(() => asset.Reload("""{"bones":[]}"""));
        Assert.Same(data, asset.GetSkeletonData(false));
        Assert.Equal(Fixtures.ARM, asset.skeletonJson);

        var log = new List<string>();
        // A named local function lets the same handler be removed again; the event is static and
        // would otherwise keep it after the test.
        void OnLog(string message, string stack, LogType type) => log.Add(message);
        Application.logMessageReceived += OnLog;
        var broken = new SkeletonDataAsset("""{"bones":[{"name":"root","parent":"ghost"}]}""") { name = "broken" };
        // Unlike Reload, the first read does not throw: it logs the message once and returns null.
        Assert.Null(broken.GetSkeletonData(false));
        Application.logMessageReceived -= OnLog;
        Assert.Equal(["broken: bones[0].parent: no bone 'ghost' comes before it"], log);
        var go = new GameObject("broken");
        var renderer = go.AddComponent<SkeletonAnimation>();
        renderer.skeletonDataAsset = broken;
        renderer.Initialize(true);
        Assert.False(renderer.valid);
        // The invalid component has to get through two frames without data.
        m_engine.RunFrames(2, 1f / 60f);
    }

    [Fact]
    public void A_render_separator_splits_the_draw_order_at_its_slots()
    {
        var asset = new SkeletonDataAsset(Fixtures.ARM, new AtlasAsset(Fixtures.Atlas())) { name = "arm" };
        var go = new GameObject("arm");
        var renderer = go.AddComponent<SkeletonRenderer>();
        renderer.skeletonDataAsset = asset;
        renderer.Initialize(true);
        renderer.skeleton!.SetSkin("front/jacket/01");
        renderer.skeleton.SetSlotsToSetupPose();
        var separator = go.AddComponent<SkeletonRenderSeparator>();
        // One separator slot cuts the draw order into two parts, so two parts renderers are
        // needed.
        separator.AddPartsRenderer();
        separator.AddPartsRenderer();
        // The separator slot opens the second part: the sleeve (4 vertices) goes to the first
        // renderer and the glove (3) to the second, which leaves the main mesh empty.
        renderer.separatorSlots.Add(renderer.skeleton.FindSlot("glove")!);
        renderer.BuildMeshes();

        Assert.Equal(0, renderer.meshRenderer.mesh.vertexCount);
        Assert.Equal(4, separator.partsRenderers[0].meshRenderer.mesh.vertexCount);
        Assert.Equal(3, separator.partsRenderers[1].meshRenderer.mesh.vertexCount);
        // Sorting orders rise by 5 in the order the parts renderers were added, so later slots
        // draw on top.
        Assert.Equal([5, 10], separator.partsRenderers.Select(p => p.meshRenderer.sortingOrder));
    }
}
