/*
 * Takes the demo's spine content from files on disk to dressed, moving skeletons. Before each test
 * the constructor empties two static skin caches, copies the spine folder into a ResourcesScope,
 * packs it and starts the assets; only then can anything be loaded by its Assets path. Two tests
 * build their skeleton with Load and dress it through SpineUtils, and the third does the same work
 * from a Lua script.
 */
using Brimvale.Animations;
using Brimvale.Engine;
using Brimvale.Game.Tests.Resources;
using Brimvale.Skeletal;

namespace Brimvale.Game.Tests.Animation;

/// <summary>The demo's avatar, dog and hats package, packed by the pack tool and loaded through the asset manager.</summary>
public sealed class SkeletonContentTests : IDisposable
{
    private const string BASIC = "Assets/Res/Spine/ZEDOvivod_basic/";

    private readonly ResourcesScope m_scope = new();

    public SkeletonContentTests()
    {
        // Both caches are static and outlive a test. A skin is cached by view, name and JSON, so
        // one left behind could be returned here although it was built for another skeleton.
        SpineUtils.cacheSkins = null;
        SpineDynamicSkinAtlas.s_dynamicSkinsBuff = null;
        string spine = Path.Combine(Repository.Root, "content", "Assets", "Res", "Spine");
        foreach (string file in Directory.EnumerateFiles(spine, "*", SearchOption.AllDirectories))
        {
            // The path below the spine folder is kept, because the tests load by that same path
            // and the assets refer to it.
            m_scope.Write(Path.Combine("Assets", "Res", "Spine", Path.GetRelativePath(spine, file)), File.ReadAllBytes(file));
        }
        // Packing reads what has been written so far, and the assets start from the packed result,
        // so these steps cannot change places.
        m_scope.PackBuildin();
        Assert.True(m_scope.InitAssets());
    }

    public void Dispose()
    {
        // The caches are emptied before the scope closes, so no static field holds on to skins
        // built from its assets.
        SpineUtils.cacheSkins = null;
        SpineDynamicSkinAtlas.s_dynamicSkinsBuff = null;
        m_scope.Dispose();
    }

    [Fact]
    public void The_avatar_wears_a_packaged_hat_repacked_onto_one_texture_and_turns_round()
    {
        SkeletonAnimation avatar = Load(BASIC + "avatar.asset", "avatar");
        var outfit = m_scope.Yoo.LoadAssetSync<SpineSkinData>(this, BASIC + "outfit.asset", false)!;
        Assert.IsType<PersonSkinData>(outfit);
        // The third argument names the package the hat comes from; the part then carries it, and
        // the refresh takes the hat from there instead of from the avatar's own skins.
        Assert.True(outfit.SetIndexVlaue("hat", "02", "hats"));
        // Track 0 must be playing before the refreshes, since turning the view picks the new
        // animation from the one running there.
        avatar.AnimationState!.SetAnimation(0, "walk", true);

        SpineUtils.RefreshSkin(avatar, outfit, false, true, false);

        Skeletal.Skeleton skeleton = avatar.skeleton!;
        Attachment hat = skeleton.FindSlot("hat")!.attachment!;
        Assert.Equal("front_hat02", hat.path);
        Assert.Equal("Repacked skin", hat.region!.page.name);
        // The hat comes from a package and the jacket from the avatar, so one shared texture
        // proves that both were copied onto the repacked page.
        Assert.Same(hat.region.page.texture, skeleton.FindSlot("jacket")!.attachment!.region!.page.texture);
        // The hat's package brings deform keys along, and they are merged into the avatar's own
        // walk.
        Assert.Contains(skeleton.data.FindAnimation("walk")!.timelines, t => t is DeformTimeline);

        SpineUtils.RefreshSkin(avatar, outfit, true, true, false);
        Assert.Equal("B_walk", avatar.AnimationState.GetCurrent(0)!.animation.name);
        Assert.Equal("back_hat02", skeleton.FindSlot("hat")!.attachment!.path);
        // A playing animation changes the slots as frames pass, so the test steps until the face
        // is empty instead of checking at once.
        m_scope.RunUntil(() => skeleton.FindSlot("face")!.attachment is null);

        avatar.BuildMeshes();
        Assert.True(avatar.meshRenderer.mesh.vertexCount > 40);
        // The body parts of the default skin stay on the avatar's own atlas, so the draw alternates between two textures.
        Assert.Equal(2, avatar.meshRenderer.sharedMaterials.Select(m => m.mainTexture).Distinct().Count());
    }

    [Fact]
    public void The_dog_walks_in_its_collar()
    {
        SkeletonAnimation dog = Load("Assets/Res/Spine/Dog/dog.asset", "dog");
        var outfit = m_scope.Yoo.LoadAssetSync<SpineSkinData>(this, "Assets/Res/Spine/Dog/dog_outfit.asset", false)!;
        Assert.IsType<DogSkinData>(outfit);
        SpineUtils.RefreshSkin(dog, outfit, false, false, false);
        Assert.Equal("collar01", dog.skeleton!.FindSlot("collar")!.attachment!.path);
        // Without a game object there is nothing to play, and the call answers -1 instead of
        // throwing.
        Assert.Equal(-1, SpineUtils.PlayAnimation(null, "walk", true, false));
        SpineUtils.PlayAnimation(dog.gameObject, "walk", true, false);
        // The leg's angle is taken first and then watched: any change shows that the animation is
        // being applied to the bones.
        float before = dog.skeleton.FindBone("legFL")!.rotation;
        m_scope.RunUntil(() => dog.skeleton.FindBone("legFL")!.rotation != before);
    }

    [Fact]
    public void Scripts_load_the_avatar_by_type_name_and_dress_it()
    {
        using Script.ScriptHost host = Script.ScriptHost.Start(engine: m_scope.Engine);
        // The script names asset types as strings and passes nil for the package, which is why the
        // suit in the JSON has no "n". Changing the outfit does not alter the avatar by itself;
        // RefreshSkin has to follow.
        host.Run("""
            local Engine = CS.Brimvale.Engine
            local Yoo = CS.Brimvale.Resources.YooManager.Instance
            local SpineUtils = CS.Brimvale.Animations.SpineUtils
            local data = Yoo:LoadAssetSync_Lua('test', 'Assets/Res/Spine/ZEDOvivod_basic/avatar.asset', 'SkeletonDataAsset', false)
            local go = Engine.GameObject('avatar')
            avatar = go:AddComponent(typeof(CS.Brimvale.Skeletal.SkeletonAnimation))
            avatar.skeletonDataAsset = data
            avatar:Initialize(true)
            avatar.AnimationState:SetAnimation(0, 'idle', true)
            local outfit = Yoo:LoadAssetSync_Lua('test', 'Assets/Res/Spine/ZEDOvivod_basic/outfit.asset', 'PersonSkinData', false)
            changed = outfit:SetIndexVlaue('suit', '02', nil)
            SpineUtils.RefreshSkin(avatar, outfit, false, true, false)
            json = outfit:GetLauJsonVlaue()
            """);
        Assert.Equal(true, host.Eval("changed"));
        Assert.Equal("""{"hair":{"p":"01"},"suit":{"p":"02"}}""", host.Eval("json"));
        // The suit has no slot of its own: it fills the jacket and trouser slots, so both must
        // show its pictures.
        Assert.Equal("front_suit02", host.Eval("avatar.skeleton:FindSlot('jacket').attachment.path"));
        Assert.Equal("front_suitleg02", host.Eval("avatar.skeleton:FindSlot('pantsL').attachment.path"));
    }

    /// <summary>
    /// The order matters: the data asset is assigned before Initialize, and AnimationState is used
    /// only after it. The idle on track 0 gives a later RefreshSkin an animation to turn.
    /// </summary>
    private SkeletonAnimation Load(string path, string name)
    {
        SkeletonDataAsset data = m_scope.Yoo.LoadAssetSync<SkeletonDataAsset>(this, path, false)!;
        Assert.NotNull(data.GetSkeletonData(false));
        var go = new GameObject(name);
        var animation = go.AddComponent<SkeletonAnimation>();
        animation.skeletonDataAsset = data;
        animation.Initialize(true);
        animation.AnimationState!.SetAnimation(0, "idle", true);
        return animation;
    }

}
