/*
 * Drives the asset manager from the built-in content to a newer server build, and through failures
 * on the way. The constructor packs an app package and two server versions from one content folder
 * and starts the gateway; a test then initialises the package, asks Check what differs and has
 * Update download it. Both helpers turn callbacks into return values by running frames until one
 * fires.
 */
using Brimvale.DevServer.Gateway;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Game.Tests.Resources;

/// <summary>The asset manager's update chain in host mode, against pack-tool builds served on loopback.</summary>
public sealed class HotUpdateChainTests : IDisposable
{
    private readonly ResourcesScope m_s = new(hotUpdate: true);

    public HotUpdateChainTests()
    {
        m_s.Write("Assets/Lua/Main.txt", "main 1");
        m_s.Write("Assets/Res/Text/cn.txt", "text");
        // Packing takes the content folder as it stands, so the order matters: the app package and
        // version 1 hold "main 1", version 2 holds "main 2", and cn.txt stays the same. That
        // leaves one changed bundle to download.
        m_s.PackBuildin();
        m_s.PackServer("1");
        m_s.Write("Assets/Lua/Main.txt", "main 2");
        m_s.PackServer("2");
        m_s.StartGateway();
    }

    public void Dispose() => m_s.Dispose();

    /// <summary>
    /// The result starts as null, so a failed check's (false, 0, 0) still counts as an answer and
    /// ends the wait.
    /// </summary>
    private (bool, int, long) Check()
    {
        (bool, int, long)? result = null;
        m_s.Yoo.CheckHotUpdate((success, count, bytes) => result = (success, count, bytes));
        m_s.RunUntil(() => result.HasValue);
        return result!.Value;
    }

    private List<bool> Update(List<(int, int, long, long)> progress)
    {
        var results = new List<bool>();
        m_s.Yoo.HotUpdate(results.Add, (tc, cc, tb, cb) => progress.Add((tc, cc, tb, cb)));
        m_s.RunUntil(() => results.Count > 0);
        // Half a second more, so that a second report of the same outcome would show.
        for (int i = 0; i < 30; i++)
        {
            FrameLoop.RunFrame(1f / 60f);
        }
        return results;
    }

    [Fact]
    public void Check_and_update_download_the_changed_bundle_and_the_next_loads_see_it()
    {
        Assert.True(m_s.InitAssets());
        Assert.Equal(PlayMode.HostPlayMode, m_s.Yoo.assetsUpdateInfo.playMode);
        Assert.NotNull(m_s.Yoo.assetsUpdateInfo.remoteServices);
        Assert.Equal("main 1", ((TextAsset)m_s.Yoo.LoadAssetSync_Lua(this, "Assets/Lua/Main.txt", "TextAsset", false)!).text);

        var (success, count, bytes) = Check();
        Assert.True(success);
        Assert.Equal(1, count);
        Assert.True(bytes > 0);
        Assert.Equal("2", m_s.Yoo.assetsUpdateInfo.packageVersion);
        Assert.Single(m_s.Faults.Requests, r => r.Contains("PackageManifest_lumoPkg.version?t="));

        var progress = new List<(int, int, long, long)>();
        Assert.Equal([true], Update(progress));
        // The last report has to show 1 of 1 files and the same byte total that the check
        // announced.
        Assert.Equal((1, 1, bytes, bytes), progress[^1]);
        Assert.Same(m_s.Yoo.m_resPackage, ResourcePackages.DefaultPackage);
        Assert.Equal("main 2", ((TextAsset)m_s.Yoo.LoadAssetSync_Lua(this, "Assets/Lua/Main.txt", "TextAsset", false)!).text);
        Assert.Equal("text", ((TextAsset)m_s.Yoo.LoadAssetSync_Lua(this, "Assets/Res/Text/cn.txt", "TextAsset", false)!).text);
    }

    [Fact]
    public void A_failed_download_reports_one_failure()
    {
        // The path matches the bundle but neither the version file nor the manifest, so the check
        // still succeeds and the fault shows at the download.
        m_s.Faults.Add(new GatewayFault { Path = ".bundle", Status = 404 });
        m_s.InitAssets();
        Assert.True(Check().Item1);
        Assert.Equal([false], Update([]));
        Assert.Contains(m_s.Log, entry => entry.Type == LogType.Warning && entry.Message.Contains("HTTP 404"));
    }

    [Theory]
    [InlineData(".version")]
    [InlineData(".json")]
    public void A_failed_version_or_manifest_step_fails_the_check(string path)
    {
        m_s.Faults.Add(new GatewayFault { Path = path, Status = 500 });
        m_s.InitAssets();
        Assert.Equal((false, 0, 0L), Check());
        // A failed check leaves the built-in package in use, so the old text still loads.
        Assert.Equal("main 1", ((TextAsset)m_s.Yoo.LoadAssetSync_Lua(this, "Assets/Lua/Main.txt", "TextAsset", false)!).text);
    }
}
