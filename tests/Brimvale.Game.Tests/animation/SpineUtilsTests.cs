/*
 * Exercises SpineUtils on avatars from AvatarFixture, from the inner steps to the whole. An
 * outfit's JSON and view give a cache key, its parts are merged into one skin, and RefreshSkin
 * puts that look on the avatar and can turn the animation to match the view. Other tests take
 * parts from compressed packages, give sorting orders to separator slots and play animations from
 * a script. The skin cache and the package buffer are static, so the constructor and Dispose empty
 * both, and a test that needs a package fills the buffer before composing.
 */
using System.Text;
using Brimvale.Animations;
using Brimvale.Engine;
using Brimvale.Game.Tests.Script;
using Brimvale.Services;
using Brimvale.Skeletal;

namespace Brimvale.Game.Tests.Animation;

public sealed class SpineUtilsTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();

    public SpineUtilsTests()
    {
        // Equal outfits share a cache key, so a skin left by another test would be returned here
        // without being composed for this avatar.
        SpineUtils.cacheSkins = null;
        SpineDynamicSkinAtlas.s_dynamicSkinsBuff = null;
    }

    public void Dispose()
    {
        SpineUtils.cacheSkins = null;
        SpineDynamicSkinAtlas.s_dynamicSkinsBuff = null;
        m_engine.Dispose();
    }

    /// <summary>
    /// Both rows hash the same outfit and differ only in the view. The keys are fixed values, so
    /// any change to the text being hashed, even in its order, fails here.
    /// </summary>
    [Theory]
    [InlineData(false, "ab88720ee24b07eb97944006cf81e338")]
    [InlineData(true, "73cdad339a6b375dfb3aa434290a41f6")]
    public void The_cache_key_is_the_md5_of_view_name_and_json(bool isBack, string key) =>
        Assert.Equal(key, SpineUtils.CacheKey(AvatarFixture.Outfit("""{"jacket":{"p":"01"}}"""), isBack));

    [Fact]
    public void The_same_outfit_and_view_come_from_the_cache_and_views_are_cached_apart()
    {
        SkeletonAnimation avatar = AvatarFixture.Create();
        PersonSkinData outfit = AvatarFixture.Outfit("""{"jacket":{"p":"03"}}""");
        Skin front = SpineUtils.CacheNewSkin(avatar, outfit, false, true);
        // This outfit is a new object with equal JSON, which shows that the cache goes by content
        // and not by reference.
        Assert.Same(front, SpineUtils.CacheNewSkin(avatar, AvatarFixture.Outfit("""{"jacket":{"p":"03"}}"""), false, true));
        // The view is part of the key; without it the back would be given the front's jacket03
        // instead of jacket03b.
        Skin back = SpineUtils.CacheNewSkin(avatar, outfit, true, true);
        Assert.NotSame(front, back);
        Assert.Equal("jacket03", front.GetAttachment(1, "top")!.path);
        Assert.Equal("jacket03b", back.GetAttachment(1, "top")!.path);
    }

    [Fact]
    public void Parts_merge_in_map_order_and_empty_or_unknown_parts_add_nothing()
    {
        SkeletonAnimation avatar = AvatarFixture.Create();
        // The entries are merged in the order they are added here. The suit fills top and bottom,
        // then the jacket takes the top; with the two swapped, the suit would win both.
        var parts = new Dictionary<string, Part>
        {
            ["suit"] = new("01", null),
            ["jacket"] = new("01", null) { c = [255, 0, 0, 255] },
            ["pants"] = new("", null),
            ["hat"] = new("07", null),
        };
        Skin skin = SpineUtils.SkinArray2Skin(avatar, parts, false);
        Attachment top = skin.GetAttachment(1, "top")!;
        Assert.Equal("jacket01", top.path);              // the later part wins the slot
        Assert.Equal(new Color(1, 0, 0, 1), top.color);  // with its tint
        Assert.Equal("suit01bottom", skin.GetAttachment(2, "bottom")!.path);
        // Top and bottom are all there is: pants has no variant, and hat 07 matches no skin, which
        // is passed over without an error.
        Assert.Equal(2, skin.count);
        Assert.Equal("newSkin", skin.name);
    }

    [Fact]
    public void Composing_the_back_view_turns_the_animation_round_and_the_front_view_back()
    {
        SkeletonAnimation avatar = AvatarFixture.Create();
        PersonSkinData outfit = AvatarFixture.Outfit("""{"jacket":{"p":"03"}}""");

        SpineUtils.RefreshSkin(avatar, outfit, true, true, true);
        // The back view plays the animation of the same name with B_ in front, and the front view
        // drops the prefix again.
        Assert.Equal("B_idle", avatar.AnimationState!.GetCurrent(0)!.animation.name);
        Assert.Equal("jacket03b", AvatarFixture.Shown(avatar, "top"));

        SpineUtils.RefreshSkin(avatar, outfit, false, true, true);
        Assert.Equal("idle", avatar.AnimationState.GetCurrent(0)!.animation.name);
        Assert.Equal("jacket03", AvatarFixture.Shown(avatar, "top"));
        // The new animation takes over the loop setting of the one it replaces, so an idle keeps
        // looping after two turns.
        Assert.True(avatar.AnimationState.GetCurrent(0)!.loop);
    }

    [Fact]
    public void Following_the_view_needs_an_animation_on_track_0()
    {
        SkeletonAnimation avatar = AvatarFixture.Create();
        // The name to turn is read from track 0. With the tracks cleared there is none, and the
        // refresh throws instead of guessing an animation.
        avatar.AnimationState!.ClearTracks();
        var e = Assert.Throws<InvalidOperationException>(() => SpineUtils.RefreshSkin(avatar, AvatarFixture.Outfit("""{"jacket":{"p":"03"}}"""), true, true, true));
        Assert.Contains("track 0", e.Message);
    }

    [Fact]
    public void A_broken_outfit_keeps_the_last_good_look()
    {
        SkeletonAnimation avatar = AvatarFixture.Create();
        SpineUtils.RefreshSkin(avatar, AvatarFixture.Outfit("""{"jacket":{"p":"01"}}"""), false, false, true);
        // An array is not a map of parts, so reading this outfit fails. RefreshSkin does not pass
        // the error on and leaves the skin already shown.
        SpineUtils.RefreshSkin(avatar, AvatarFixture.Outfit("[]"), false, false, true);
        Assert.Equal("jacket01", AvatarFixture.Shown(avatar, "top"));
    }

    [Fact]
    public void A_part_in_a_dynamic_package_loads_it_and_merges_its_skins_and_deform_keys()
    {
        // Skin names are built as view/part/variant, so hat 01 seen from the front is
        // front/hat/01. The default entry repeats a name the avatar already has, to test the
        // merge.
        const string SKINS = """
            [ { "name": "front/hat/01", "attachments": { "top": { "top": { "type": "mesh", "path": "hat01", "vertices": [0, 0, 4, 0, 4, 4], "uvs": [0, 0, 1, 0, 1, 1], "triangles": [0, 1, 2] } } } },
              { "name": "default" } ]
            """;
        // The deform keys are grouped by animation, skin, slot and attachment. The idle entry is a
        // number instead of an object, and the merge must get past it without failing.
        const string DEFORM = """{ "walk": { "deform": { "front/hat/01": { "top": { "top": [ { "time": 0.5, "vertices": [1, 1] } ] } } } }, "idle": 3 }""";
        // The buffer is keyed by package name, and the part below asks for hats, so the two names
        // must agree.
        SpineDynamicSkinAtlas.s_dynamicSkinsBuff = new() { ["hats"] = Package("hats", SKINS, DEFORM) };
        SkeletonAnimation avatar = AvatarFixture.Create();

        Skin skin = SpineUtils.SkinArray2Skin(avatar, new Dictionary<string, Part> { ["hat"] = new("01", "hats") }, false);

        Assert.Equal("hat01", skin.GetAttachment(1, "top")!.path);
        SkeletonData data = avatar.skeleton!.data;
        // The package's default skin must not be added beside the avatar's own.
        Assert.Single(data.skins, s => s.name == "default");
        // The added key lies at 0.5, exactly where walk ends, so the merge leaves the length as it
        // was.
        Assert.Equal(0.5f, data.FindAnimation("walk")!.duration);
        Assert.Contains(data.FindAnimation("walk")!.timelines, t => t is DeformTimeline);
        // Each avatar records the packages it has taken in on a component of its own, apart from
        // the static buffer.
        Assert.True(avatar.GetComponent<SpineDynamicSkinAtlas>()!.m_dynamicSkins!.ContainsKey("hats"));
    }

    [Fact]
    public void A_corrupt_package_adds_no_skins_and_says_which()
    {
        // These bytes are not valid compressed data, so the failure comes while unpacking, before
        // any JSON is read.
        var broken = new SpineJsonDataSplit { name = "hats", skinByte = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14] };
        SpineDynamicSkinAtlas.s_dynamicSkinsBuff = new() { ["hats"] = broken };
        var log = new List<string>();
        // A named local function gives the same handler for adding and removing.
        void onLog(string message, string stack, LogType type) => log.Add(message);
        Application.logMessageReceived += onLog;
        SkeletonAnimation avatar = AvatarFixture.Create();
        // Counted before composing, so that a skin added halfway through a failed load would show.
        int skins = avatar.skeleton!.data.skins.Count;

        Skin skin = SpineUtils.SkinArray2Skin(avatar, new Dictionary<string, Part> { ["hat"] = new("01", "hats") }, false);

        // The handler is removed before the checks, so a failing one cannot leave it on the static
        // event.
        Application.logMessageReceived -= onLog;
        Assert.Equal(0, skin.count);
        Assert.Equal(skins, avatar.skeleton.data.skins.Count);
        Assert.Contains(log, l => l.StartsWith("The skin package hats: skinByte could not be read", StringComparison.Ordinal));
        // Unpacking bad bytes gives null instead of an exception, so callers have to check the
        // result.
        Assert.Null(broken.Byte2Data([]));
    }

    [Fact]
    public void Separator_slots_are_the_named_slots_showing_something_and_take_their_orders()
    {
        SkeletonAnimation avatar = AvatarFixture.Create();
        avatar.skeleton!.SetSkin("front/suit/01");
        avatar.skeleton.FindSlot("bottom")!.attachment = null;
        // The groups are flattened in order and filtered: the blank name and ghost match no slot,
        // bottom has just lost its attachment, and top and body remain.
        SpineUtils.RefreshSeparatorSlot(avatar, [["top", "", "ghost"], ["bottom", "body"]]);
        Assert.Equal(["top", "body"], avatar.separatorSlots.Select(s => s.data.name));

        var separator = avatar.gameObject.AddComponent<SkeletonRenderSeparator>();
        separator.AddPartsRenderer();
        // The mask is set on the first renderer alone; finding 4 on all of them shows that the
        // added ones copy it.
        separator.partsRenderers[0].meshRenderer.renderingLayerMask = 4;
        // Two separators cut the drawing into three parts, so renderers are added until there are
        // three. The part before the first separator takes the order of "other", 1, and each later
        // part takes that of the slot it starts at, 7 and 9.
        SpineUtils.RefreshSeparatorSlotOrder(avatar, separator, null, new Dictionary<string, int> { ["other"] = 1, ["top"] = 7, ["body"] = 9 });
        Assert.Equal([1, 7, 9], separator.partsRenderers.Select(p => p.meshRenderer.sortingOrder));
        Assert.All(separator.partsRenderers, p => Assert.Equal(4u, p.meshRenderer.renderingLayerMask));

        // Each separator slot in use needs an order of its own; a missing one throws and does not
        // fall back to "other".
        Assert.Throws<KeyNotFoundException>(() => SpineUtils.RefreshSeparatorSlotOrder(avatar, separator, null, new Dictionary<string, int> { ["other"] = 1 }));
        var root = avatar.GetComponent<MeshRenderer>()!;
        // Without a separator the avatar is drawn as one piece, so its own renderer takes the
        // order under "other".
        SpineUtils.RefreshSeparatorSlotOrder(avatar, null, root, new Dictionary<string, int> { ["other"] = 3 });
        Assert.Equal(3, root.sortingOrder);
    }

    [Fact]
    public void Scripts_play_an_animation_and_hear_its_first_completion_once()
    {
        using ScriptHost host = ScriptHost.Start(engine: m_engine);
        // The script finds the avatar by this object name, so it has to exist before the script
        // runs.
        SkeletonAnimation avatar = AvatarFixture.Create("dog");
        host.Run("""
            local go = CS.Brimvale.Engine.GameObject.Find('dog')
            id = CS.Brimvale.Animations.SpineUtils.PlayAnimation(go, 'walk', true, true)
            none = CS.Brimvale.Animations.SpineUtils.PlayAnimation(nil, 'walk', true, true)
            """);
        long id = (long)host.Eval("id")!;
        Assert.Equal(-1L, host.Eval("none"));
        // The id is the hash code of the animation state, so a script can match a completion to
        // the call that started it.
        Assert.Equal(avatar.AnimationState!.GetHashCode(), (int)id);
        host.RunFrames(80); // walk lasts half a second and loops
        // The walk completes more than once in these frames, yet only the first completion
        // arrives, carrying the id as text.
        Assert.Equal([id.ToString(System.Globalization.CultureInfo.InvariantCulture)], host.Received);
        Assert.Equal("walk", avatar.AnimationState.GetCurrent(0)!.animation.name);
    }

    /// <summary>
    /// Builds a package in the form it is stored in: JSON as UTF-8 bytes, then LZMA, with skins and
    /// deform keys in separate blocks that are unpacked on their own.
    /// </summary>
    private static SpineJsonDataSplit Package(string name, string skins, string deform) => new()
    {
        name = name,
        skinByte = LZMASDK.CompressMemoryLZMA(Encoding.UTF8.GetBytes(skins)),
        animationsDeformByte = LZMASDK.CompressMemoryLZMA(Encoding.UTF8.GetBytes(deform)),
    };
}
