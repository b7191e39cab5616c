/*
 * Exercises a package read from built-in files with no download: initialisation, loading, sharing,
 * release, decoding and failure. xUnit makes a new instance of the class for each test, so the
 * constructor builds version 7 of the same small content again and Dispose ends that test's scope.
 * Most tests then initialise the package offline, load assets and assert on the handles.
 * Asynchronous operations finish through PackageTestScope.Pump, so a test that reads a result
 * without pumping is asserting that it was already there. One test replaces the offline mode with
 * the editor simulation, which builds from the content folder.
 */
using Brimvale.Engine;

namespace Brimvale.Packages.Tests;

public sealed class OfflinePackageTests : IDisposable
{
    private readonly PackageTestScope m_scope = new();

    public OfflinePackageTests()
    {
        // Main.txt starts with a byte order mark, which must be gone from the text that the tests
        // load. The rule puts Main.txt and UI/Login.txt into the single bundle assets_lua.bundle,
        // and the tests on sharing, order and damage depend on that.
        m_scope.With("Assets/Lua/Main.txt", "\uFEFFprint('main')").With("Assets/Lua/UI/Login.txt", "login")
            .With("Assets/Res/Icons/a.png", TwoPixelPng()).With("Assets/Res/Icons/broken.png", [1, 2, 3])
            .With("Assets/Res/Materials/m.mat", "{}").With("Assets/Res/Text/ChineseSimplified.txt", "你好")
            .With("Assets/Res/Audio/click.wav", SilentWave()).With("Assets/Res/Audio/song.ogg", [0x4F, 0x67, 0x67, 0x53])
            .WithRules("""{"rules":[{"folder":"Assets/Lua","pack":"together"}]}""");
        m_scope.BuildBuildin("7");
    }

    [Fact]
    public void Offline_initialisation_reads_the_built_in_manifest()
    {
        ResourcePackage package = m_scope.InitOffline();
        Assert.Equal(OperationStatus.Succeed, package.InitializeStatus);
        Assert.Equal("7", package.GetPackageVersion());
        AssetInfo info = package.GetAssetInfo("Assets/Lua/UI/Login.txt");
        Assert.Equal(("Assets/Lua/UI/Login.txt", "TextAsset", "assets_lua.bundle"), (info.AssetPath, info.AssetType, info.BundleName));

        // Offline, the version request answers with the built-in version. Asking for version 8
        // must fail and leave 7 active, and the downloader has nothing to fetch.
        var version = package.RequestPackageVersionAsync();
        PackageTestScope.Pump(version);
        Assert.Equal("7", version.PackageVersion);
        var other = package.UpdatePackageManifestAsync("8");
        PackageTestScope.Pump(other);
        Assert.Equal(OperationStatus.Failed, other.Status);
        Assert.Equal("7", package.GetPackageVersion());
        Assert.Equal(0, package.CreateResourceDownloader(10, 3).TotalDownloadCount);
    }

    [Fact]
    public void Offline_initialisation_without_a_built_in_package_fails_naming_the_missing_file()
    {
        // The constructor has already built the package, so the folder is removed before
        // initialisation, which then fails at the version file and must name it in the error.
        Directory.Delete(m_scope.BuildinFolder, recursive: true);
        ResourcePackage package = ResourcePackages.CreatePackage(PackageTestScope.PACKAGE);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new ScrambledFileDecryption(PackageTestScope.KEY) });
        PackageTestScope.Pump(init);
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains(PackageFiles.VersionFileName(PackageTestScope.PACKAGE), init.Error);
    }

    [Fact]
    public void An_overridden_asset_is_read_from_its_file_from_the_next_load_on_while_earlier_loads_keep_theirs()
    {
        ResourcePackage package = m_scope.InitOffline();
        string file = Path.Combine(m_scope.BuildinFolder, "edited.txt");
        File.WriteAllText(file, "你好, edited");
        try
        {
            // This handle stays held while the override is set. The later loads of the same path
            // must therefore not join its load, or they would return the old text.
            AssetHandle before = package.LoadAssetSync<TextAsset>("Assets/Res/Text/ChineseSimplified.txt");
            AssetOverrides.Set("Assets/Res/Text/ChineseSimplified.txt", file);

            AssetHandle after = package.LoadAssetSync<TextAsset>("Assets/Res/Text/ChineseSimplified.txt");
            AssetHandle async = package.LoadAssetAsync<TextAsset>("Assets/Res/Text/ChineseSimplified.txt");
            PackageTestScope.Pump(async);

            Assert.Equal("你好", before.GetAssetObject<TextAsset>()!.text);
            Assert.Equal("你好, edited", after.GetAssetObject<TextAsset>()!.text);
            Assert.Equal("你好, edited", async.GetAssetObject<TextAsset>()!.text);
            // An override touches its own path only: Main.txt still comes from its bundle.
            Assert.Equal("print('main')", package.LoadAssetSync<TextAsset>("Assets/Lua/Main.txt").GetAssetObject<TextAsset>()!.text);
        }
        finally
        {
            // Overrides are static, not part of the package, so one left behind would reach other
            // tests, even when an assertion above fails.
            AssetOverrides.Clear();
        }
    }

    [Fact]
    public void Sync_and_async_loads_share_one_load_and_the_bundle_closes_with_the_last_handle()
    {
        ResourcePackage package = m_scope.InitOffline();

        AssetHandle sync = package.LoadAssetSync<TextAsset>("Assets/Lua/Main.txt");
        Assert.True(sync.IsDone);
        Assert.Equal("print('main')", sync.GetAssetObject<TextAsset>()!.text);
        Assert.Equal("Main", sync.GetAssetObject<TextAsset>()!.name);

        // The asset is already loaded, so this handle is complete without pumping, and a callback
        // added afterwards runs at once. The count of 2 is the sync and the async handle on one
        // load.
        AssetHandle async = package.LoadAssetAsync<TextAsset>("Assets/Lua/Main.txt");
        AssetHandle? completed = null;
        async.Completed += h => completed = h;
        Assert.Same(async, completed);
        Assert.Same(sync.AssetObject, async.AssetObject);
        Assert.Equal(2, async.RefCount);

        AssetHandle login = package.LoadAssetAsync<TextAsset>("Assets/Lua/UI/Login.txt");
        PackageTestScope.Pump(login);
        Assert.Equal("login", login.GetAssetObject<TextAsset>()!.text);
        Assert.Equal(["assets_lua.bundle"], package.GetLoadedBundleNames());

        // Releasing the same handle twice gives back one reference: the count goes from 2 to 1,
        // not to 0, so the other handle keeps its asset.
        sync.Release();
        sync.Release();
        Assert.False(sync.IsValid);
        Assert.Null(sync.AssetObject);
        Assert.Equal(1, async.RefCount);
        // This drops the last reference to Main.txt, but the bundle stays open because Login.txt
        // comes from it too. It closes when the login handle is released.
        async.Dispose();
        Assert.Equal(["assets_lua.bundle"], package.GetLoadedBundleNames());
        login.Release();
        Assert.Empty(package.GetLoadedBundleNames());

        // Loading after the bundle has closed must open it again and start a new count at 1.
        AssetHandle again = package.LoadAssetSync<TextAsset>("Assets/Lua/Main.txt");
        Assert.Equal(1, again.RefCount);
        Assert.NotNull(again.AssetObject);
    }

    [Fact]
    public void A_sync_load_during_an_async_load_of_the_same_asset_waits_for_it()
    {
        ResourcePackage package = m_scope.InitOffline();
        // None of the eight loads is pumped, so the sync load has to finish the shared load
        // itself. The count is then 8 + 1 = 9.
        AssetHandle[] loads = Enumerable.Range(0, 8).Select(_ => package.LoadAssetAsync<TextAsset>("Assets/Lua/UI/Login.txt")).ToArray();
        AssetHandle sync = package.LoadAssetSync<TextAsset>("Assets/Lua/UI/Login.txt");
        Assert.True(sync.IsDone);
        Assert.All(loads, load => Assert.Same(sync.AssetObject, load.AssetObject));
        Assert.Equal(9, sync.RefCount);
    }

    [Fact]
    public void A_handle_released_before_its_load_ends_hears_nothing()
    {
        ResourcePackage package = m_scope.InitOffline();
        AssetHandle first = package.LoadAssetAsync<TextAsset>("Assets/Res/Text/ChineseSimplified.txt");
        AssetHandle second = package.LoadAssetAsync<TextAsset>("Assets/Res/Text/ChineseSimplified.txt");
        // The callbacks add different amounts, so the total tells which ran: 10 means only the
        // second, 1 only the first and 11 both.
        int calls = 0;
        first.Completed += _ => calls++;
        second.Completed += _ => calls += 10;
        first.Release();
        PackageTestScope.Pump(second);
        Assert.Equal(10, calls);
        Assert.Equal("你好", second.GetAssetObject<TextAsset>()!.text);
    }

    /// <summary>
    /// The second argument is the part of the error that tells the refusals apart. The third path
    /// goes down two folders and up three, so it ends one level above where it began, though it
    /// starts with a valid asset folder.
    /// </summary>
    [Theory]
    [InlineData("Assets/Lua/Missing.txt", "has no asset")]
    [InlineData("../content/Assets/Lua/Main.txt", "'..'")]
    [InlineData("Assets/Lua/../../../content/Assets/Lua/Main.txt", "'..'")]
    [InlineData("/etc/passwd", "absolute")]
    public void Unknown_and_escaping_paths_load_nothing(string path, string fault)
    {
        ResourcePackage package = m_scope.InitOffline();
        Assert.False(package.GetAssetInfo(path).IsValid);
        Assert.Contains(fault, package.GetAssetInfo(path).Error);

        AssetHandle sync = package.LoadAssetSync<TextAsset>(path);
        Assert.Equal(OperationStatus.Failed, sync.Status);
        Assert.Null(sync.AssetObject);
        AssetHandle async = package.LoadAssetAsync<TextAsset>(path);
        PackageTestScope.Pump(async);
        Assert.Null(async.AssetObject);
        Assert.Contains(fault, async.LastError);
        Assert.Empty(package.GetBundleMainAssetPaths(path));
        // A refused path must not leave a bundle open behind the failed handles.
        Assert.Empty(package.GetLoadedBundleNames());
    }

    [Fact]
    public void All_assets_of_a_bundle_load_in_main_asset_order()
    {
        ResourcePackage package = m_scope.InitOffline();
        // The path only picks the bundle. Asking with Login.txt still lists Main.txt first, and
        // the loaded objects below follow the same order.
        Assert.Equal(["Assets/Lua/Main.txt", "Assets/Lua/UI/Login.txt"], package.GetBundleMainAssetPaths("Assets/Lua/UI/Login.txt"));
        AllAssetsHandle all = package.LoadAllAssetsAsync<TextAsset>("Assets/Lua/UI/Login.txt");
        PackageTestScope.Pump(all);
        Assert.Equal(["Main", "Login"], all.AllAssetObjects.Cast<TextAsset>().Select(t => t.name));
        // One handle covers both assets, so a single release closes the bundle.
        all.Release();
        Assert.Empty(package.GetLoadedBundleNames());
    }

    [Fact]
    public void Textures_and_sprites_decode_from_png_and_types_without_a_decoder_load_as_raw_data()
    {
        ResourcePackage package = m_scope.InitOffline();
        Texture2D texture = package.LoadAssetSync<Texture2D>("Assets/Res/Icons/a.png").GetAssetObject<Texture2D>()!;
        Assert.Equal((2, 1, "a"), (texture.width, texture.height, texture.name));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixels32()[0]);
        Sprite sprite = package.LoadAssetSync<Sprite>("Assets/Res/Icons/a.png").GetAssetObject<Sprite>()!;
        Assert.Equal((2f, 1f), (sprite.rect.width, sprite.rect.height));
        // When the caller asks for plain object, the asset's own type decides the result: a PNG
        // becomes a Texture2D, while the material below, which has no decoder, becomes a RawAsset
        // holding its bytes.
        Assert.IsType<Texture2D>(package.LoadAssetSync<object>("Assets/Res/Icons/a.png").AssetObject);

        AssetHandle broken = package.LoadAssetSync<Texture2D>("Assets/Res/Icons/broken.png");
        Assert.Equal(OperationStatus.Failed, broken.Status);
        Assert.Contains("not a PNG", broken.LastError);

        var raw = Assert.IsType<RawAsset>(package.LoadAssetSync<object>("Assets/Res/Materials/m.mat").AssetObject);
        Assert.Equal(("m", "Material", "{}"), (raw.name, raw.AssetType, System.Text.Encoding.UTF8.GetString(raw.Bytes)));

        // Raw data is no fallback for a specific type: asking for one that nothing can decode
        // fails the handle.
        AssetHandle unknown = package.LoadAssetSync<Uri>("Assets/Res/Materials/m.mat");
        Assert.Equal(OperationStatus.Failed, unknown.Status);
        Assert.Contains("No decoder", unknown.LastError);
    }

    [Fact]
    public void Wave_sounds_decode_and_other_encodings_fail_naming_the_asset()
    {
        ResourcePackage package = m_scope.InitOffline();

        AudioClip clip = package.LoadAssetSync<AudioClip>("Assets/Res/Audio/click.wav").GetAssetObject<AudioClip>()!;
        AssetHandle ogg = package.LoadAssetSync<AudioClip>("Assets/Res/Audio/song.ogg");

        // The 12 data bytes of click.wav hold 3 samples per channel: 2 channels of 2 bytes make 4
        // bytes a frame, and 12 / 4 = 3.
        Assert.Equal(("click", 2, 44100, 3), (clip.name, clip.channels, clip.frequency, clip.samples));
        Assert.Equal(OperationStatus.Failed, ogg.Status);
        Assert.Contains("Assets/Res/Audio/song.ogg is not a sound this build can decode", ogg.LastError);
    }

    /// <summary>
    /// Builds a minimal 16-bit PCM stereo file at 44100 Hz. The u8 literals are written as bare
    /// bytes, whereas BinaryWriter would put a length before a string and spoil the header.
    /// </summary>
    private static byte[] SilentWave()
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 4 bytes of WAVE, 24 of the fmt chunk, 8 of
        // the data chunk's header and the 12 data bytes, 48 in all. Change both 12s below along
        // with it.
        w.Write(36 + 12);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)2);
        w.Write(44100);
        // Bytes per second: 44100 frames of 4 bytes. The next value is that frame size, 2 channels
        // * 16 bits / 8.
        w.Write(44100 * 4);
        w.Write((ushort)4);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(12);
        w.Write(new byte[12]);
        return stream.ToArray();
    }

    private static byte[] TwoPixelPng()
    {
        var texture = new Texture2D(2, 1);
        // The first pixel is opaque red, which the texture test looks for at index 0.
        texture.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)]);
        return texture.EncodeToPNG();
    }

    /// <summary>
    /// A flipped bit keeps the length, so only the checksum can reveal it; a missing last byte is
    /// reported as a mismatch with what the manifest gives.
    /// </summary>
    [Theory]
    [InlineData("flip")]
    [InlineData("short")]
    public void A_damaged_built_in_bundle_fails_its_loads_with_the_file_named(string damage)
    {
        // Initialisation comes before the damage, so the fault has to be found when the bundle is
        // loaded.
        ResourcePackage package = m_scope.InitOffline();
        string file = Directory.GetFiles(m_scope.BuildinFolder, "assets_lua_*.bundle").Single();
        byte[] bytes = File.ReadAllBytes(file);
        if (damage == "flip")
        {
            bytes[^1] ^= 0x10;
        }
        else
        {
            bytes = bytes[..^1];
        }
        File.WriteAllBytes(file, bytes);

        AssetHandle handle = package.LoadAssetAsync<TextAsset>("Assets/Lua/Main.txt");
        PackageTestScope.Pump(handle);
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains(Path.GetFileName(file), handle.LastError);
        Assert.Contains(damage == "flip" ? "CRC" : "the manifest gives", handle.LastError);
        Assert.True(File.Exists(file), "A built-in file is never removed.");
    }

    [Fact]
    public void Editor_simulation_builds_from_the_content_folder_and_loads_unscrambled()
    {
        string manifest = EditorSimulateModeHelper.SimulateBuild(EditorSimulateModeHelper.BUILTIN_BUILD_PIPELINE, PackageTestScope.PACKAGE, m_scope.Content);
        ResourcePackage package = ResourcePackages.CreatePackage(PackageTestScope.PACKAGE);
        // No decryption service is passed, unlike the offline mode, so the simulated build must be
        // readable as it stands.
        var init = package.InitializeAsync(new EditorSimulateModeParameters { SimulateManifestFilePath = manifest });
        PackageTestScope.Pump(init);
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        Assert.Equal("你好", package.LoadAssetSync<TextAsset>("Assets/Res/Text/ChineseSimplified.txt").GetAssetObject<TextAsset>()!.text);
        // A pipeline name the helper does not know is refused with an exception, not with a failed
        // operation.
        Assert.Throws<ArgumentException>(() => EditorSimulateModeHelper.SimulateBuild("Other", PackageTestScope.PACKAGE, m_scope.Content));
    }

    public void Dispose() => m_scope.Dispose();
}
