/*
 * Damages a downloaded bundle in the cache and checks how the package recovers. InitializeAsync
 * builds version 1 as the built-in package and version 2 on the server, then starts the gateway
 * and the log capture. Most tests call UpdatedThenRestarted to get a cached version 2, flip a
 * byte, and then update or load; the last one flips the byte before the package starts. The proof
 * comes from the downloader's count, the gateway's request count, the log and the text that is
 * finally loaded.
 */
using Brimvale.DevServer.Gateway;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Tools.Tests;

/// <summary>Cache files that went bad after they arrived: the next update step and the next load fetch them again.</summary>
public sealed class CacheRepairTests : IAsyncLifetime
{
    private readonly PackFixture m_f = new();
    private readonly List<(string Message, LogType Type)> m_log = [];
    private string m_luaFile = string.Empty;

    public async Task InitializeAsync()
    {
        m_f.With("Assets/Lua/Main.txt", "main 1").With("Assets/Res/Text/cn.txt", "text 1");
        m_f.PackBuildin("1");
        // Only the Lua text changes between the versions, so its bundle is the one that version 2
        // has to download.
        m_f.With("Assets/Lua/Main.txt", "main 2");
        m_f.PackServer("2");
        // The file name in the manifest, not the bundle name, is what the cache and the gateway
        // requests use, so it is looked up from the build.
        m_luaFile = PackageManifest.ReadFromFolder(m_f.ServerFolder("2"), PackFixture.PACKAGE)!.FindBundle("assets_lua.bundle")!.FileName;
        await m_f.StartServer("2");
        Application.logMessageReceived += OnLog;
    }

    public async Task DisposeAsync()
    {
        Application.logMessageReceived -= OnLog;
        await m_f.DisposeAsync();
    }

    /// <summary>
    /// Follows the static persistentDataPath, which the fixture points into its own temporary root.
    /// </summary>
    private string Cached => Path.Combine(Application.persistentDataPath, "yoo", PackFixture.PACKAGE, "CacheFiles", m_luaFile);

    private void OnLog(string message, string stackTrace, LogType type)
    {
        // Guards the list in case lines are logged from more than one thread.
        lock (m_log)
        {
            m_log.Add((message, type));
        }
    }

    /// <summary>Flips one byte of the cached bundle: same size, and a later write time, as a real write gives.</summary>
    private void FlipCachedByte(int offset)
    {
        DateTime written = File.GetLastWriteTimeUtc(Cached);
        byte[] bytes = File.ReadAllBytes(Cached);
        // A negative offset counts from the end: in a file of 100 bytes, -1 gives index 99. The
        // XOR with 1 changes the byte whatever its value.
        bytes[offset < 0 ? bytes.Length + offset : offset] ^= 0x01;
        File.WriteAllBytes(Cached, bytes);
        // Setting the time two seconds on makes the change visible even where file times are
        // coarse or the write follows at once.
        File.SetLastWriteTimeUtc(Cached, written.AddSeconds(2));
    }

    /// <summary>Version 2 downloaded in an earlier run; this run starts on it.</summary>
    private ResourcePackage UpdatedThenRestarted()
    {
        // This costs the gateway exactly one request for the Lua bundle, which the request counts
        // below build on.
        PackFixture.UpdateTo(m_f.InitHost(), "2");
        PackFixture.Restart();
        return m_f.InitHost();
    }

    /// <summary>
    /// A failed load gives "(none)", so the comparison fails with readable text instead of a null
    /// reference.
    /// </summary>
    private static string Text(ResourcePackage package, string path) =>
        package.LoadAssetSync<TextAsset>(path).GetAssetObject<TextAsset>()?.text ?? "(none)";

    /// <summary>
    /// The offsets hit the first and the last byte of the bundle, so a check that stops short of
    /// either end would be caught.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void The_update_step_counts_a_damaged_cache_file_as_missing_and_downloads_it(int offset)
    {
        ResourcePackage package = UpdatedThenRestarted();
        Assert.Equal("2", package.GetPackageVersion());
        FlipCachedByte(offset);

        PackFixture.Pump(package.UpdatePackageManifestAsync("2"));
        ResourceDownloaderOperation downloader = package.CreateResourceDownloader(10, 3, 10);

        Assert.Equal(1, downloader.TotalDownloadCount);
        // The damaged file is already gone once the downloader is created, before any download
        // begins.
        Assert.False(File.Exists(Cached));
        Assert.Contains(m_log, entry => entry.Type == LogType.Warning && entry.Message.Contains($"Removed the damaged cache file {Cached}"));
        downloader.BeginDownload();
        PackFixture.Pump(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        Assert.Equal("main 2", Text(package, "Assets/Lua/Main.txt"));
    }

    [Fact]
    public void A_sound_cache_file_is_not_downloaded_again_and_a_later_change_to_it_is_noticed()
    {
        ResourcePackage package = UpdatedThenRestarted();
        // With nothing damaged yet, the count is 0; the same call after the flip must give 1, so
        // an earlier good result may not be reused for a changed file.
        Assert.Equal(0, package.CreateResourceDownloader(10, 3, 10).TotalDownloadCount);

        FlipCachedByte(10);

        Assert.Equal(1, package.CreateResourceDownloader(10, 3, 10).TotalDownloadCount);
        // Neither downloader was begun, so the single request is the one from the first update.
        Assert.Equal(1, m_f.Faults.CountRequests(m_luaFile));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_that_fails_its_check_at_load_is_fetched_again_before_the_load_fails(bool async)
    {
        ResourcePackage package = UpdatedThenRestarted();
        FlipCachedByte(-1);

        // The asynchronous load has to be pumped to its end, while the synchronous one returns
        // finished.
        AssetHandle handle = async
            ? PackFixture.Pump(package.LoadAssetAsync<TextAsset>("Assets/Lua/Main.txt"))
            : package.LoadAssetSync<TextAsset>("Assets/Lua/Main.txt");

        Assert.True(handle.Status == OperationStatus.Succeed, handle.LastError);
        Assert.Equal("main 2", handle.GetAssetObject<TextAsset>()!.text);
        // One request from the first update and one from the repair during the load.
        Assert.Equal(2, m_f.Faults.CountRequests(m_luaFile));
        Assert.Contains(m_log, entry => entry.Type == LogType.Warning && entry.Message.Contains($"Removed the damaged cache file {Cached}"));
    }

    [Theory]
    [InlineData("404", "HTTP 404")]
    [InlineData("wrong-byte", "does not match the manifest's")]
    public void A_load_fails_naming_both_faults_when_the_bundle_cannot_be_fetched_again(string fault, string message)
    {
        ResourcePackage package = UpdatedThenRestarted();
        FlipCachedByte(-1);
        // Added after the first download, so it strikes only the repair: 404 gives no bundle at
        // all, while the wrong byte gives one that arrives but fails against the manifest.
        m_f.Faults.Add(fault == "404" ? new GatewayFault { Path = m_luaFile, Status = 404 } : new GatewayFault { Path = m_luaFile, WrongByteAt = 3 });

        AssetHandle handle = package.LoadAssetSync<TextAsset>("Assets/Lua/Main.txt");

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("fails its CRC check", handle.LastError);
        Assert.Contains(message, handle.LastError);
        Assert.False(File.Exists(Cached));
    }

    [Fact]
    public void With_the_gateway_down_a_damaged_cached_bundle_sends_this_very_start_back_to_the_built_in_package()
    {
        // The steps of UpdatedThenRestarted are spelled out because the damage must be done
        // between the restart and the next InitHost.
        PackFixture.UpdateTo(m_f.InitHost(), "2");
        PackFixture.Restart();
        FlipCachedByte(-1);

        // No gateway is expected on port 1, and InitHost uses main as the fallback too, so the
        // bundle cannot be fetched from either base.
        ResourcePackage package = m_f.InitHost(main: "http://127.0.0.1:1/QRN/linux/1.0.0");

        // Version 1 is the built-in package, which needs no download.
        Assert.Equal("1", package.GetPackageVersion());
        Assert.Equal("main 1", Text(package, "Assets/Lua/Main.txt"));
        Assert.Contains(m_log, entry => entry.Type == LogType.Warning && entry.Message.Contains($"Removed the damaged cache file {Cached}"));
        Assert.Contains(m_log, entry => entry.Type == LogType.Warning && entry.Message.Contains("version 2 is not fully downloaded; starting with version 1"));
    }
}
