using Brimvale.DevServer;
using Brimvale.DevServer.Gateway;
using Microsoft.AspNetCore.Builder;

namespace Brimvale.EndToEnd.Tests;

/// <summary>The whole boot of the real program: SDK start-up chain, resource phase, the scripts.</summary>
public sealed class BootTests : IDisposable
{
    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    private static void AssertInOrder(string log, params string[] lines)
    {
        int at = 0;
        foreach (string line in lines)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{line}\" is missing after position {at} of the log:\n{log}");
            at = found + line.Length;
        }
    }

    [Fact]
    public void Offline_the_built_in_package_boots_into_the_first_screen()
    {
        (int exitCode, string output) = m_game.Run(frames: 720);

        Assert.True(exitCode == 0, output);
        AssertInOrder(m_game.Log,
            "ShowPrivacyViewe",
            ">>> user accept privacy",
            "Init SDK Success",
            ">>> checkRealName success",
            "Init resource package version : 1",
            "[Main] Awake",
            "[Main] Init: first screen shown",
            "[Main] first Update",
            "[GameUpdate]loading view closed",
            "[Main] Quit");
    }

    [Fact]
    public void A_refused_consent_quits_before_the_resource_phase()
    {
        File.WriteAllText(m_game.ScenarioPath, """{ "answerDelayMs": 20, "privacy": "reject" }""");

        (int exitCode, string output) = m_game.Run(frames: 600);

        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("Init resource package", m_game.Log);
        Assert.DoesNotContain("[Main] Awake", m_game.Log);
    }

    [Fact]
    public async Task In_host_mode_a_newer_server_version_is_downloaded_and_its_scripts_run()
    {
        await using HostModeFixture host = await HostModeFixture.Start(m_game);

        (int exitCode, string output) = m_game.Run(frames: 900);

        Assert.True(exitCode == 0, output);
        AssertInOrder(m_game.Log,
            "[GameUpdate]checkHandler download result->200",
            "[GameUpdate]CheckUpdate local code->1 server code->2",
            "[GameUpdate]存在热更内容",
            "[GameUpdate]资源更新成功",
            "[Main] content version 2",
            "[Main] Awake",
            "[Main] Init: first screen shown");
    }

    [Fact]
    public async Task With_the_gateway_down_the_game_starts_with_the_content_it_has()
    {
        HostModeFixture host = await HostModeFixture.Start(m_game);
        await host.DisposeAsync();

        (int exitCode, string output) = m_game.Run(frames: 900);

        Assert.True(exitCode == 0, output);
        AssertInOrder(m_game.Log,
            "[GameUpdate]checkHandler download result->0",
            "[GameUpdate]CheckUpdate local code->1 server code->1",
            "[Main] Awake",
            "[Main] Init: first screen shown");
        Assert.DoesNotContain("[Main] content version 2", m_game.Log);
    }

    [Fact]
    public async Task A_download_that_keeps_failing_is_retried_five_times_then_the_game_quits()
    {
        await using HostModeFixture host = await HostModeFixture.Start(m_game);
        host.Faults.Add(new GatewayFault { Path = ".bundle", Status = 500 });

        (int exitCode, string output) = m_game.Run(frames: 60 * 90);

        Assert.True(exitCode == 0, output);
        string log = m_game.Log;
        Assert.Equal(6, log.Split("[GameUpdate]资源更新失败\n").Length - 1);
        Assert.Contains("[GameUpdate]资源更新失败,尝试重新更新后依然失败..", log);
        Assert.DoesNotContain("[Main] Awake", log);
    }

    [Fact]
    public async Task A_cached_bundle_damaged_after_an_update_is_fetched_again_at_the_next_start()
    {
        await using HostModeFixture host = await HostModeFixture.Start(m_game);
        Assert.True(m_game.Run(frames: 900).ExitCode == 0);
        Assert.Contains("[Main] content version 2", m_game.Log);
        string cached = Directory.GetFiles(Path.Combine(m_game.PersistentDataPath, "yoo", "lumoPkg", "CacheFiles"), "assets_lua_*.bundle").Single();
        byte[] bytes = File.ReadAllBytes(cached);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(cached, bytes);
        File.Delete(m_game.LogPath);

        (int exitCode, string output) = m_game.Run(frames: 900);

        Assert.True(exitCode == 0, output);
        AssertInOrder(m_game.Log,
            "Removed the damaged cache file " + cached,
            "[GameUpdate]存在热更内容",
            "[GameUpdate]资源更新成功",
            "[Main] content version 2",
            "[Main] Init: first screen shown");
        Assert.DoesNotContain("is not in the package", m_game.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task With_a_package_key_set_only_a_manifest_signed_with_it_is_taken(bool rightKey)
    {
        string keys = Path.Combine(m_game.Folder, "keys");
        string otherKeys = Path.Combine(m_game.Folder, "other-keys");
        Assert.Equal(0, PackTool.Program.Main(["keygen", "--out", keys]));
        Assert.Equal(0, PackTool.Program.Main(["keygen", "--out", otherKeys]));
        await using HostModeFixture host = await HostModeFixture.Start(m_game, Path.Combine(rightKey ? keys : otherKeys, PackTool.KeyGen.PRIVATE_KEY_FILE));
        m_game.Set("PACKAGEPUBLICKEY", File.ReadAllText(Path.Combine(keys, PackTool.KeyGen.PUBLIC_KEY_FILE)).Trim());

        (int exitCode, string output) = m_game.Run(frames: 900);

        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("PackagePublicKey is not set", m_game.Log);
        if (rightKey)
        {
            AssertInOrder(m_game.Log, "[GameUpdate]资源更新成功", "[Main] content version 2", "[Main] Init: first screen shown");
        }
        else
        {
            AssertInOrder(m_game.Log,
                "PackageManifest_lumoPkg_2.json has a wrong signature",
                "[GameUpdate]检测热更失败",
                "[Main] Awake",
                "[Main] Init: first screen shown");
            Assert.DoesNotContain("[Main] content version 2", m_game.Log);
        }
    }

    /// <summary>A built-in package of version 1 with hot update on, and DevServer serving version 2 (signed with the key given).</summary>
    private sealed class HostModeFixture : IAsyncDisposable
    {
        private readonly WebApplication m_server;

        private HostModeFixture(WebApplication server, GatewayFaults faults)
        {
            m_server = server;
            Faults = faults;
        }

        public GatewayFaults Faults { get; }

        public static async Task<HostModeFixture> Start(GameProcess game, string? signingKey = null)
        {
            string content = Path.Combine(game.Folder, "content");
            CopyFolder(Path.Combine(GameProcess.Repository, "content"), content);
            string config = Path.Combine(content, "Config.txt");
            File.WriteAllText(config, File.ReadAllText(config).Replace("\"hot_update\": false", "\"hot_update\": true", StringComparison.Ordinal));
            Assert.Contains("\"hot_update\": true", File.ReadAllText(config));

            string builtIn = Path.Combine(game.Folder, "StreamingAssets");
            Assert.Equal(0, PackTool.Program.Main(["builtin", "--content", content, "--out", builtIn, "--version", "1"]));

            string main = Path.Combine(content, "Assets", "Lua", "Main.txt");
            File.AppendAllText(main, "\nDebug.Log(\"[Main] content version 2\")\n");
            string server = Path.Combine(game.Folder, "server");
            string[] signing = signingKey is null ? [] : ["--signing-key", signingKey];
            Assert.Equal(0, PackTool.Program.Main(["server", "--content", content, "--out", server, "--version", "2", .. signing]));

            var faults = new GatewayFaults();
            WebApplication app = DevServerHost.Create(0, 0, new GatewayOptions(server, "2"), faults);
            await app.StartAsync();
            Uri gateway = DevServerHost.Addresses(app)[0];
            game.Set("APPPACKAGEPATH", builtIn);
            game.Set("GATEWAYURLDEV", new Uri(gateway, "/hotUpdate/qrn/").ToString());
            game.Set("GATEWAYURLREL", new Uri(gateway, "/QRN/").ToString());
            return new HostModeFixture(app, faults);
        }

        public async ValueTask DisposeAsync()
        {
            await m_server.StopAsync();
            await m_server.DisposeAsync();
        }

        private static void CopyFolder(string from, string to)
        {
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }
}
