/*
 * Drives the package system through updates and checks what it loads, requests and leaves on disk.
 * Before each test InitializeAsync packs version 1 both into the app and onto the server, packs
 * version 2 for the server only and starts the server on 2, so a test begins with 1 installed and
 * 2 on offer. A test adds its faults first, then calls InitHost and pumps each operation to its
 * end. PackFixture.Restart followed by another InitHost stands for a second run of the program,
 * which finds only what the first one saved.
 */
using Brimvale.DevServer.Gateway;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.HostMode.Tests;

/// <summary>Host and web play modes against PackTool builds served by DevServer on loopback.</summary>
public sealed class HostModeTests : IAsyncLifetime
{
    private readonly PackFixture m_f = new();
    /// <summary>
    /// The served name of version 2's Lua bundle. Tests aim gateway faults at it and look for it in
    /// the cache.
    /// </summary>
    private string m_luaFile = string.Empty;
    private long m_luaSize;

    /// <summary>
    /// The order matters, since each pack takes the content as it stands. Version 2 changes
    /// Main.txt, adds b.txt and leaves cn.txt alone, so it differs from version 1 by two bundles.
    /// </summary>
    public async Task InitializeAsync()
    {
        m_f.With("Assets/Lua/Main.txt", "main 1").With("Assets/Res/Text/cn.txt", "text 1");
        m_f.PackBuildin("1");
        m_f.PackServer("1");
        m_f.With("Assets/Lua/Main.txt", "main 2").With("Assets/Res/New/b.txt", "new in 2");
        m_f.PackServer("2");
        // The name of the served file is not the bundle name, so it is looked up in version 2's
        // manifest by the bundle name.
        PackageBundle lua = PackageManifest.ReadFromFolder(m_f.ServerFolder("2"), PackFixture.PACKAGE)!.FindBundle("assets_lua.bundle")!;
        (m_luaFile, m_luaSize) = (lua.FileName, lua.FileSize);
        await m_f.StartServer("2");
    }

    public async Task DisposeAsync() => await m_f.DisposeAsync();

    /// <summary>
    /// Finished downloads land here. The path is built on each use, so it follows the current
    /// persistentDataPath.
    /// </summary>
    private string CacheFiles => Path.Combine(Application.persistentDataPath, "yoo", PackFixture.PACKAGE, "CacheFiles");

    private string Temp => Path.Combine(Application.persistentDataPath, "yoo", PackFixture.PACKAGE, "Temp");

    /// <summary>
    /// A load that yields no asset gives "(none)", so the caller's Assert.Equal shows a readable
    /// difference instead of a null reference error.
    /// </summary>
    private static string Text(ResourcePackage package, string path) => package.LoadAssetSync<TextAsset>(path).GetAssetObject<TextAsset>()?.text ?? "(none)";

    [Fact]
    public void An_update_fetches_the_version_and_manifest_downloads_only_what_changed_and_survives_a_restart()
    {
        ResourcePackage package = m_f.InitHost();
        Assert.Equal("1", package.GetPackageVersion());
        Assert.Equal("main 1", Text(package, "Assets/Lua/Main.txt"));

        var version = PackFixture.Pump(package.RequestPackageVersionAsync());
        Assert.Equal("2", version.PackageVersion);
        // Single also proves that the version was requested just once, and the pattern wants a
        // numeric t parameter at the end of the address.
        Assert.Matches(@"PackageManifest_lumoPkg\.version\?t=\d+$", m_f.Faults.Requests.Single(r => r.Contains(".version")));

        var manifest = PackFixture.Pump(package.UpdatePackageManifestAsync("2"));
        Assert.True(manifest.Status == OperationStatus.Succeed, manifest.Error);
        // The manifest update alone switches the version, before a single bundle has been
        // downloaded.
        Assert.Equal("2", package.GetPackageVersion());

        var downloader = package.CreateResourceDownloader(10, 3, 10);
        // The changed Lua bundle and the new one count; the bundle of cn.txt is already built in
        // and does not.
        Assert.Equal(2, downloader.TotalDownloadCount);
        var progress = new List<(int, int, long, long)>();
        downloader.OnDownloadProgressCallback = (tc, cc, tb, cb) => progress.Add((tc, cc, tb, cb));
        downloader.OnDownloadErrorCallback = (file, error) => Assert.Fail($"{file}: {error}");
        downloader.BeginDownload();
        PackFixture.Pump(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        Assert.Equal((2, 2, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), progress[^1]);
        // Each report is paired with the next: byte counts 0, 40, 100 give the pairs (0, 40) and
        // (40, 100). Equal neighbours pass, a drop fails.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First.Item4 <= p.Second.Item4), "Progress never goes back.");

        Assert.Equal("main 2", Text(package, "Assets/Lua/Main.txt"));
        Assert.Equal("new in 2", Text(package, "Assets/Res/New/b.txt"));
        Assert.Equal("text 1", Text(package, "Assets/Res/Text/cn.txt"));
        // "text 1" was read from the built-in package without being copied, so the cache holds
        // just the two downloads.
        Assert.Equal(2, Directory.GetFiles(CacheFiles).Length);

        PackFixture.Restart();
        // The fault names no path and is in place before InitHost, so the second run has to take
        // version 2 and its texts from disk.
        m_f.Faults.Add(new GatewayFault { Status = 500 });
        ResourcePackage again = m_f.InitHost();
        Assert.Equal("2", again.GetPackageVersion());
        Assert.Equal("main 2", Text(again, "Assets/Lua/Main.txt"));
        Assert.Equal(0, again.CreateResourceDownloader(10, 3).TotalDownloadCount);
    }

    [Fact]
    public void Without_a_built_in_package_host_mode_starts_empty_until_the_first_manifest_update()
    {
        // With the built-in folder gone there is no version to start from. The early load must
        // then report its failure through LastError instead of throwing.
        Directory.Delete(m_f.App, recursive: true);
        ResourcePackage package = m_f.InitHost();
        Assert.Equal(string.Empty, package.GetPackageVersion());
        AssetHandle early = package.LoadAssetSync<TextAsset>("Assets/Lua/Main.txt");
        Assert.Contains("update the manifest first", early.LastError);

        PackFixture.UpdateTo(package, "2");
        Assert.Equal("main 2", Text(package, "Assets/Lua/Main.txt"));
        // The unchanged text has no built-in copy here, so it too has to come from the server.
        Assert.Equal("text 1", Text(package, "Assets/Res/Text/cn.txt"));
    }

    [Fact]
    public void A_load_of_a_file_not_downloaded_yet_fetches_it()
    {
        ResourcePackage package = m_f.InitHost();
        // Only the manifest is updated and no downloader is made, so the load itself must fetch
        // the bundle and store it in the cache.
        PackFixture.Pump(package.UpdatePackageManifestAsync("2"));
        AssetHandle handle = PackFixture.Pump(package.LoadAssetAsync<TextAsset>("Assets/Lua/Main.txt"));
        Assert.Equal("main 2", handle.GetAssetObject<TextAsset>()!.text);
        Assert.True(File.Exists(Path.Combine(CacheFiles, m_luaFile)));
    }

    /// <summary>
    /// The first value picks the case in the test's switch, the second is a piece of the error text
    /// expected from it.
    /// </summary>
    public static TheoryData<string, string> DownloadFaults => new()
    {
        { "404", "HTTP 404" },
        { "time-out", "no data for 1 s" },
        // A connection dropped mid-body may break before or after the answer's head arrives: only the file is sure to be named.
        { "cut", ".bundle" },
        { "wrong-byte", "does not match the manifest's" },
        { "short", $"bytes, the manifest gives" },
    };

    [Theory]
    [MemberData(nameof(DownloadFaults))]
    public void A_failed_download_is_reported_once_leaves_nothing_half_done_and_keeps_the_previous_package(string fault, string message)
    {
        switch (fault)
        {
            case "404": m_f.Faults.Add(new GatewayFault { Path = m_luaFile, Status = 404 }); break;
            // The delay of 3 seconds outlasts the 1 second without data that the expected message
            // names.
            case "time-out": m_f.Faults.Add(new GatewayFault { Path = m_luaFile, Delay = TimeSpan.FromSeconds(3) }); break;
            case "cut": m_f.Faults.Add(new GatewayFault { Path = m_luaFile, CutAfter = m_luaSize / 2 }); break;
            // One wrong byte at the end leaves the length right, so only a check of the content
            // can notice it.
            case "wrong-byte": m_f.Faults.Add(new GatewayFault { Path = m_luaFile, WrongByteAt = m_luaSize - 1 }); break;
            case "short":
                // This case needs no gateway fault: the served file itself loses its last five
                // bytes, so a bundle of 1000 bytes would arrive as 995 and disagree with the size
                // in the manifest.
                string served = Path.Combine(m_f.ServerFolder("2"), m_luaFile);
                File.WriteAllBytes(served, File.ReadAllBytes(served)[..^5]);
                break;
        }
        ResourcePackage package = m_f.InitHost();
        PackFixture.Pump(package.UpdatePackageManifestAsync("2"));
        var downloader = package.CreateResourceDownloader(10, 1, 1);
        var errors = new List<(string File, string Error)>();
        downloader.OnDownloadErrorCallback = (file, error) => errors.Add((file, error));
        downloader.BeginDownload();
        PackFixture.Pump(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // The second bundle of the update is unharmed, so the one error must belong to the Lua
        // bundle, however often that was tried.
        var (file, error) = Assert.Single(errors);
        Assert.Equal(m_luaFile, file);
        Assert.True(error.Contains(message), error);
        Assert.Contains(m_luaFile, downloader.Error);
        Assert.False(File.Exists(Path.Combine(CacheFiles, m_luaFile)));
        // What a cut transfer got is kept for the next try to resume; nothing else stays.
        string[] left = Directory.Exists(Temp) ? Directory.GetFiles(Temp) : [];
        // A partial file is named after the package version and the served file. Assert.All passes
        // on an empty list, so the next check limits such leftovers to the cut case.
        Assert.All(left, path => Assert.Equal($"2@{m_luaFile}.part", Path.GetFileName(path)));
        Assert.True(fault == "cut" || left.Length == 0, string.Join(", ", left));

        PackFixture.Restart();
        m_f.Faults.Add(new GatewayFault { Status = 500 });
        ResourcePackage again = m_f.InitHost();
        // After a failed download the next run is back on built-in version 1, although the
        // manifest update had succeeded. Compare the first test, where a finished download makes
        // the restart come up with 2.
        Assert.Equal("1", again.GetPackageVersion());
        Assert.Equal("main 1", Text(again, "Assets/Lua/Main.txt"));
    }

    [Fact]
    public void Failed_tries_are_tried_again()
    {
        // The fault answers two requests and is then used up, so the third one succeeds and the
        // count below is 3.
        m_f.Faults.Add(new GatewayFault { Path = m_luaFile, Status = 503, Count = 2 });
        ResourcePackage package = m_f.InitHost();
        PackFixture.UpdateTo(package, "2");
        Assert.Equal(3, m_f.Faults.CountRequests(m_luaFile));
        Assert.Equal("main 2", Text(package, "Assets/Lua/Main.txt"));
    }

    /// <summary>
    /// The names matter beyond the switch: those starting with "version" make the test run the
    /// version request, the others the manifest update.
    /// </summary>
    public static TheoryData<string, string> ManifestFaults => new()
    {
        { "version-404", "HTTP 404" },
        { "version-time-out", "no answer within 1 s" },
        { "manifest-wrong-byte", "is damaged: CRC" },
        { "manifest-not-json", "not valid JSON" },
        { "hash-404", "HTTP 404" },
    };

    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public void A_failed_version_or_manifest_request_keeps_the_active_manifest(string fault, string message)
    {
        string manifestFile = PackageFiles.ManifestFileName(PackFixture.PACKAGE, "2");
        switch (fault)
        {
            case "version-404": m_f.Faults.Add(new GatewayFault { Path = ".version", Status = 404 }); break;
            case "version-time-out": m_f.Faults.Add(new GatewayFault { Path = ".version", Delay = TimeSpan.FromSeconds(3) }); break;
            case "manifest-wrong-byte": m_f.Faults.Add(new GatewayFault { Path = manifestFile, WrongByteAt = 40 }); break;
            case "hash-404": m_f.Faults.Add(new GatewayFault { Path = ".hash", Status = 404 }); break;
            case "manifest-not-json":
                string path = Path.Combine(m_f.ServerFolder("2"), manifestFile);
                File.WriteAllText(path, "{\"fileVersion\": 1,");
                // The hash file is rewritten to match the broken text. Otherwise the CRC check
                // would refuse the file first and the JSON error would not be reached.
                File.WriteAllText(PackageStorageHash(path), PackageFiles.FormatCrc(PackageFiles.Crc32OfFile(path)));
                break;
        }
        ResourcePackage package = m_f.InitHost();
        AsyncOperationBase failed = fault.StartsWith("version")
            ? PackFixture.Pump(package.RequestPackageVersionAsync(timeout: 1))
            : PackFixture.Pump(package.UpdatePackageManifestAsync("2", timeout: 1));

        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Contains(message, failed.Error);
        Assert.Equal("1", package.GetPackageVersion());
        Assert.Equal("main 1", Text(package, "Assets/Lua/Main.txt"));
        // A refused manifest must not be stored either, or a later run could find it.
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "yoo", PackFixture.PACKAGE, "Manifest", manifestFile)));
    }

    [Fact]
    public void The_fallback_address_is_used_when_the_main_one_fails()
    {
        // The main address reaches the running server but a folder that does not exist, so the
        // fallback is used after an error answer, not after a failed connection.
        ResourcePackage package = m_f.InitHost(main: m_f.ServerAddress() + "/hotUpdate/qrn/nowhere", fallback: m_f.CdnBase);
        Assert.Equal("2", PackFixture.Pump(package.RequestPackageVersionAsync()).PackageVersion);
        PackFixture.UpdateTo(package, "2");
        Assert.Equal("main 2", Text(package, "Assets/Lua/Main.txt"));
    }

    [Fact]
    public void Clean_up_removes_the_files_the_active_manifest_no_longer_uses()
    {
        ResourcePackage package = m_f.InitHost();
        PackFixture.UpdateTo(package, "2");
        m_f.With("Assets/Lua/Main.txt", "main 3");
        m_f.PackServer("3");
        // Switches the running server to the new release, with no restart needed.
        m_f.Gateway!.Version = "3";
        PackFixture.UpdateTo(package, "3");
        Directory.CreateDirectory(Temp);
        File.WriteAllText(Path.Combine(Temp, "left-over.tmp"), "partial");
        // Version 2's Lua bundle, version 3's Lua bundle and the bundle of b.txt, which both
        // versions share.
        Assert.Equal(3, Directory.GetFiles(CacheFiles).Length);

        var clear = PackFixture.Pump(package.ClearUnusedCacheFilesAsync());

        Assert.Equal(OperationStatus.Succeed, clear.Status);
        // The two are version 2's Lua bundle and the left-over file in Temp.
        Assert.Equal(2, clear.RemovedFileCount);
        Assert.False(File.Exists(Path.Combine(CacheFiles, m_luaFile)));
        Assert.Equal(2, Directory.GetFiles(CacheFiles).Length);
        Assert.Equal("main 3", Text(package, "Assets/Lua/Main.txt"));
        Assert.Equal("new in 2", Text(package, "Assets/Res/New/b.txt"));
    }

    [Fact]
    public void A_damaged_cache_file_is_removed_and_fetched_again()
    {
        ResourcePackage package = m_f.InitHost();
        PackFixture.UpdateTo(package, "2");
        string cached = Path.Combine(CacheFiles, m_luaFile);
        byte[] bytes = File.ReadAllBytes(cached);
        // Flipping one bit keeps the length, so the damage shows only in the content.
        bytes[^1] ^= 1;
        File.WriteAllBytes(cached, bytes);

        Assert.Equal("main 2", Text(package, "Assets/Lua/Main.txt"));
        // One request came from the update, the second from the load that found the cached file
        // damaged.
        Assert.Equal(2, m_f.Faults.CountRequests(m_luaFile));
        Assert.Equal(bytes.Length, new FileInfo(cached).Length);
        Assert.Equal(0, package.CreateResourceDownloader(10, 3).TotalDownloadCount);
    }

    [Fact]
    public void Web_mode_keeps_nothing_between_runs()
    {
        ResourcePackage package = m_f.InitHost(mode: PlayMode.WebPlayMode);
        PackFixture.UpdateTo(package, "2");
        Assert.Equal("main 2", Text(package, "Assets/Lua/Main.txt"));
        Assert.False(Directory.Exists(Path.Combine(Application.persistentDataPath, "yoo")));

        PackFixture.Restart();
        ResourcePackage again = m_f.InitHost(mode: PlayMode.WebPlayMode);
        Assert.Equal("1", again.GetPackageVersion());
        PackFixture.Pump(again.UpdatePackageManifestAsync("2"));
        // Nothing was saved, so the second run starts at built-in version 1 and wants both bundles
        // again.
        Assert.Equal(2, again.CreateResourceDownloader(10, 3).TotalDownloadCount);
    }

    /// <summary>
    /// The hash file lies beside its manifest: a path ending in _2.json becomes one ending in
    /// _2.hash.
    /// </summary>
    private static string PackageStorageHash(string manifestPath) => Path.ChangeExtension(manifestPath, ".hash");
}
