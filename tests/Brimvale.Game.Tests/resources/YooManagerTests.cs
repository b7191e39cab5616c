/*
 * Covers the asset manager in offline mode, where assets come from the built-in package alone. The
 * constructor writes the content but does not pack it, so a test can add files first, or leave the
 * package out to see initialisation fail. After PackBuildin and InitAssets, assets are loaded for
 * an owner object, and the manager keeps the handles under that owner until they are released.
 * Several tests therefore check the handle table as well as the asset.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Packages;
using Brimvale.Resources;

namespace Brimvale.Game.Tests.Resources;

public sealed class YooManagerTests : IDisposable
{
    private readonly ResourcesScope m_s = new();

    public YooManagerTests()
    {
        m_s.Write("Assets/Lua/Main.txt", "main");
        // Lies under Assets/Lua like Main.txt, and the scope's bundle rule packs that folder
        // together, so both files share one bundle.
        m_s.Write("Assets/Lua/UI/Login.txt", "login");
        m_s.Write("Assets/Res/Prefabs/Box.prefab", PrefabFile.Write(new GameObject("Box")));
        var texture = new Texture2D(1, 1);
        m_s.Write("Assets/Res/Icons/dot.png", texture.EncodeToPNG());
    }

    public void Dispose() => m_s.Dispose();

    [Fact]
    public void Offline_initialisation_makes_the_package_the_default_and_sync_loads_are_kept_by_owner()
    {
        m_s.PackBuildin();
        Assert.True(m_s.InitAssets());
        YooManager yoo = m_s.Yoo;
        Assert.Equal(PlayMode.OfflinePlayMode, yoo.assetsUpdateInfo.playMode);
        Assert.Same(yoo.m_resPackage, ResourcePackages.DefaultPackage);
        Assert.Contains(("Init resource package version : 1", LogType.Log), m_s.Log);

        var owner = new object();
        var text = Assert.IsType<TextAsset>(yoo.LoadAssetSync_Lua(owner, "Assets/Lua/Main.txt", "TextAsset", false));
        Assert.Equal("main", text.text);
        Assert.IsType<Sprite>(yoo.LoadAssetSync_Lua(owner, "Assets/Res/Icons/dot.png", "Sprite", false));
        var template = Assert.IsType<GameObject>(yoo.LoadAssetSync_Lua(owner, "Assets/Res/Prefabs/Box.prefab", "", false));
        // The last argument asks for a copy instead of the shared template. "Whatever" is no known
        // type name and so loads as a GameObject, as the empty name above does.
        var copy = Assert.IsType<GameObject>(yoo.LoadAssetSync_Lua(owner, "Assets/Res/Prefabs/Box.prefab", "Whatever", true));
        Assert.NotSame(template, copy);
        List<HandleBase> handles = yoo.referHandleDicionary[owner];
        // Four loads leave four handles, although two of them name the same prefab: handles are
        // kept per load, not per asset.
        Assert.Equal(4, handles.Count);

        yoo.ReleaseReferSingleHandle(owner, handles[0]);
        Assert.Equal(3, handles.Count);
        // After the removal handles[0] is the next handle, still held by the first owner.
        // Releasing it for an owner the manager does not know must change nothing, which the
        // following checks rely on.
        yoo.ReleaseReferSingleHandle(new object(), handles[0]);
        // Copied to an array, so the handles can still be examined whatever the release does to
        // the list.
        HandleBase[] rest = handles.ToArray();
        yoo.ReleaseReferHandle(owner);
        Assert.All(rest, handle => Assert.False(handle.IsValid));
        Assert.False(yoo.referHandleDicionary.ContainsKey(owner));
        // A second release for the same owner must pass without an error.
        yoo.ReleaseReferHandle(owner);
        Assert.Empty(yoo.m_resPackage!.GetLoadedBundleNames());
    }

    [Fact]
    public void Jpeg_textures_load_from_the_package()
    {
        m_s.Write("Assets/Res/Icons/photo.jpg", Convert.FromBase64String(TestImages.GREY_JPEG));
        m_s.PackBuildin();
        Assert.True(m_s.InitAssets());

        var texture = Assert.IsType<Texture2D>(m_s.Yoo.LoadAssetSync_Lua(new object(), "Assets/Res/Icons/photo.jpg", "Texture2D", false));

        // The asset's name is the file name without folder or extension.
        Assert.Equal((16, 8, "photo"), (texture.width, texture.height, texture.name));
    }

    [Fact]
    public void Sprite_tags_draw_the_emoji_from_the_package_and_the_label_releases_it()
    {
        // PNG bytes under an .asset name; the size of 4 by 2 lets the test recognise the sprite in
        // the layout.
        m_s.Write("Assets/Res/Font/Emoji/heart.asset", new Texture2D(4, 2).EncodeToPNG());
        m_s.PackBuildin();
        Assert.True(m_s.InitAssets());
        Text label = new GameObject("label").AddComponent<Text>();
        // The two tags use both spellings, with "name=" and without, and the second names an emoji
        // that is not in the package.
        label.text = "I <sprite name=heart> it<sprite=nothing>";

        // Asking for the layout is what requests the emoji; their handles are then recorded with
        // the label as owner.
        CharacterGeometry[] sprites = [.. label.GetLayout().characters.Where(c => c.character == TextRun.SPRITE_CHARACTER)];

        Assert.Equal((4f, 2f, true), (sprites[0].sprite!.rect.width, sprites[0].sprite!.rect.height, sprites[0].visible));
        // A missing emoji keeps its place in the text but has no sprite. It still leaves a handle,
        // hence the two counted below.
        Assert.Null(sprites[1].sprite);
        HandleBase[] handles = [.. m_s.Yoo.referHandleDicionary[label]];
        Assert.Equal(2, handles.Length);
        Assert.Contains(m_s.Log, entry => entry.Message.Contains("Assets/Res/Font/Emoji/nothing.asset"));

        // Nothing is released by hand here: destroying the label must invalidate its handles and
        // drop its entry.
        EngineObject.DestroyImmediate(label.gameObject);

        Assert.All(handles, handle => Assert.False(handle.IsValid));
        Assert.False(m_s.Yoo.referHandleDicionary.ContainsKey(label));
    }

    /// <summary>
    /// The paths are a missing asset, one that climbs out of the content and an absolute one.
    /// Validity is a question to the package, so a file that exists on disk does not become
    /// loadable.
    /// </summary>
    [Theory]
    [InlineData("Assets/Lua/Missing.txt")]
    [InlineData("../app/yoo/lumoPkg/Config.txt")]
    [InlineData("/etc/passwd")]
    public void A_sync_load_of_a_path_the_package_does_not_know_logs_and_records_nothing(string path)
    {
        m_s.PackBuildin();
        m_s.InitAssets();
        var owner = new object();
        Assert.False(m_s.Yoo.IsPathValid(path));
        Assert.Null(m_s.Yoo.LoadAssetSync_Lua(owner, path, "TextAsset", false));
        Assert.Contains(("无效加载路径:" + path, LogType.Error), m_s.Log);
        Assert.False(m_s.Yoo.referHandleDicionary.ContainsKey(owner));
    }

    [Fact]
    public void Async_loads_deliver_the_asset_at_completion_and_a_copy_a_frame_later()
    {
        m_s.PackBuildin();
        m_s.InitAssets();
        object? plain = null;
        object? copied = null;
        bool missingCalled = false;
        // Starts as a text, so that null afterwards proves the callback ran and was given null.
        object? missing = "not called";
        var owner = new object();
        m_s.Yoo.LoadAssetAsync_Lua(owner, "Assets/Res/Prefabs/Box.prefab", null, asset => plain = asset, false);
        AssetHandle copyHandle = m_s.Yoo.LoadAssetAsync_Lua(owner, "Assets/Res/Prefabs/Box.prefab", null, asset => copied = asset, true)!;
        m_s.Yoo.LoadAssetAsync_Lua(owner, "Assets/Res/Prefabs/Gone.prefab", null, asset => missing = asset, false);
        m_s.Yoo.LoadAssetAsync_Lua(owner, "Assets/Res/Prefabs/Gone.prefab", null, _ => missingCalled = true, true);

        // At this point the plain asset has been delivered, but the copy is still to come, because
        // it is made a frame after its handle completes.
        m_s.RunUntil(() => copyHandle.IsDone);
        Assert.IsType<GameObject>(plain);
        Assert.Null(copied);
        m_s.RunUntil(() => copied is not null);
        Assert.NotSame(plain, copied);
        Assert.Equal("Box(Clone)", ((GameObject)copied!).name);
        Assert.Null(missing);
        // A failed load calls back with null when the asset itself was wanted; when a copy was
        // wanted it logs an error and does not call back.
        Assert.False(missingCalled);
        Assert.Contains(m_s.Log, entry => entry.Type == LogType.Error && entry.Message.Contains("Cannot make a copy of Assets/Res/Prefabs/Gone.prefab"));
        // The two failed loads are recorded as well, unlike a synchronous load of an unknown path.
        Assert.Equal(4, m_s.Yoo.referHandleDicionary[owner].Count);
    }

    [Fact]
    public void All_text_assets_of_a_bundle_arrive_under_their_paths_without_extension()
    {
        m_s.PackBuildin();
        m_s.InitAssets();
        var delivered = new List<string>();
        bool done = false;
        // The path only picks the bundle. Login.txt arrives too because it is in the same one, and
        // the final callback marks the end of the deliveries.
        m_s.Yoo.LoadAllAssetsAsync_lua<TextAsset>("Assets/Lua/Main.txt", (name, asset) => delivered.Add($"{name}={asset.text}"), () => done = true);
        m_s.RunUntil(() => done);
        Assert.Equal(["Assets/Lua/Main=main", "Assets/Lua/UI/Login=login"], delivered);
    }

    [Fact]
    public void A_missing_built_in_package_fails_the_initialisation()
    {
        // Nothing was packed, so initialisation answers false, later loads give null, and the text
        // system is not given its sprite request.
        Assert.False(m_s.InitAssets());
        Assert.Null(m_s.Yoo.m_resPackage);
        Assert.Null(m_s.Yoo.LoadAssetSync_Lua(new object(), "Assets/Lua/Main.txt", "TextAsset", false));
        Assert.Contains(m_s.Log, entry => entry.Type == LogType.Warning && entry.Message.Contains("There is no built-in package lumoPkg"));
        Assert.Null(Text.spriteAssetRequest);
    }

    [Fact]
    public void Without_an_init_callback_the_package_initialises_but_is_not_taken()
    {
        m_s.PackBuildin();
        m_s.Yoo.InitAssets(null);
        // With no callback to wait for, the test follows the visible signs of progress in turn:
        // the package status, the logged version, then the request hook for text sprites.
        m_s.RunUntil(() => ResourcePackages.TryGetPackage(YooManager.PACKAGE_NAME)?.InitializeStatus == OperationStatus.Succeed);
        m_s.RunUntil(() => m_s.Log.Any(entry => entry.Message.StartsWith("Init resource package version")));
        m_s.RunUntil(() => Text.spriteAssetRequest is not null);
        // Initialising without a callback leaves the manager's own package unset, although the
        // package is ready and the text hooks are in place.
        Assert.Null(m_s.Yoo.m_resPackage);
        Assert.NotNull(Text.fontMaterialRequest);
    }

    [Fact]
    public void An_update_check_offline_finds_nothing_to_download()
    {
        m_s.PackBuildin();
        m_s.InitAssets();
        (bool, int, long)? result = null;
        m_s.Yoo.CheckHotUpdate((success, count, bytes) => result = (success, count, bytes));
        m_s.RunUntil(() => result.HasValue);
        // Offline, the check counts as a success with 0 files and 0 bytes, and reports the
        // built-in version.
        Assert.Equal((true, 0, 0L), result);
        Assert.False(m_s.Yoo.assetsUpdateInfo.isNeedDownload);
        Assert.Equal("1", m_s.Yoo.assetsUpdateInfo.packageVersion);
    }

    /// <summary>
    /// An empty, null or unknown name falls back to GameObject; "AudioClip" is such a name.
    /// "Material" loads as a RawAsset.
    /// </summary>
    [Theory]
    [InlineData("TextAsset", typeof(TextAsset))]
    [InlineData("Texture2D", typeof(Texture2D))]
    [InlineData("Sprite", typeof(Sprite))]
    [InlineData("Material", typeof(RawAsset))]
    [InlineData("SpineSkinData", typeof(Brimvale.Animations.SpineSkinData))]
    [InlineData("SkeletonDataAsset", typeof(Brimvale.Skeletal.SkeletonDataAsset))]
    [InlineData("PersonSkinData", typeof(Brimvale.Animations.PersonSkinData))]
    [InlineData("", typeof(GameObject))]
    [InlineData("AudioClip", typeof(GameObject))]
    [InlineData(null, typeof(GameObject))]
    public void Script_type_names_pick_the_load_type(string? name, Type type) => Assert.Equal(type, YooManager.TypeOf(name));
}
