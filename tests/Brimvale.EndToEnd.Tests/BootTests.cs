/*
 * Runs the game as a process of its own and checks its exit code and the order of the lines in its
 * log. Tests that need a server start a HostModeFixture for the same game before running it, then
 * bend one thing: the gateway, a cached file or the signing key. Failing updates are still
 * expected to end with exit code 0, so the log is what tells the outcomes apart.
 */
using Brimvale.DevServer.Gateway;

namespace Brimvale.EndToEnd.Tests;

/// <summary>The whole boot of the real program: SDK start-up chain, resource phase, the scripts.</summary>
public sealed class BootTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the files or
    /// settings of another; Dispose ends it.
    /// </summary>
    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void Offline_the_built_in_package_boots_into_the_first_screen()
    {
        (int exitCode, string output) = m_game.Run(frames: 720);

        Assert.True(exitCode == 0, output);
        BootLog.AssertInOrder(m_game.Log,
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
        // The scenario has to be in place before Run, since it supplies the answer to the privacy
        // question that the start-up chain waits for.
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
        BootLog.AssertInOrder(m_game.Log,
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
        // Starting the host points the game at a gateway address, and disposing it at once leaves
        // nobody there. The download result is then 0 and the server code falls back to the local
        // 1, so no update is tried.
        HostModeFixture host = await HostModeFixture.Start(m_game);
        await host.DisposeAsync();

        (int exitCode, string output) = m_game.Run(frames: 900);

        Assert.True(exitCode == 0, output);
        BootLog.AssertInOrder(m_game.Log,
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
        // Without a Count the fault is not limited to one round, unlike the script bundle faults
        // of the matrix, so every round of the update fails.
        host.Faults.Add(new GatewayFault { Path = ".bundle", Status = 500 });

        (int exitCode, string output) = m_game.Run(frames: 60 * 90);

        Assert.True(exitCode == 0, output);
        string log = m_game.Log;
        // Split gives one piece more than there are matches, hence the - 1. Six failures are the
        // first try and five retries. The newline in the separator keeps out the final message,
        // which begins with the same words but goes on after them.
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
        // Flipping one bit in the middle keeps the name and the length, so only a check of the
        // content can find the damage.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(cached, bytes);
        // The first run logged the same success lines; with its log gone, only the second run can
        // satisfy the checks below.
        File.Delete(m_game.LogPath);

        (int exitCode, string output) = m_game.Run(frames: 900);

        Assert.True(exitCode == 0, output);
        BootLog.AssertInOrder(m_game.Log,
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
        // The game is given the public key from keys in both cases; only the private key that
        // signs the release changes. With rightKey false the signature comes from other-keys and
        // cannot match, while the release itself is otherwise the same.
        await using HostModeFixture host = await HostModeFixture.Start(m_game, Path.Combine(rightKey ? keys : otherKeys, PackTool.KeyGen.PRIVATE_KEY_FILE));
        m_game.Set("PACKAGEPUBLICKEY", File.ReadAllText(Path.Combine(keys, PackTool.KeyGen.PUBLIC_KEY_FILE)).Trim());

        (int exitCode, string output) = m_game.Run(frames: 900);

        Assert.True(exitCode == 0, output);
        // This shows that the key reached the game: without it, the refusal or the update below
        // would say nothing about signatures.
        Assert.DoesNotContain("PackagePublicKey is not set", m_game.Log);
        if (rightKey)
        {
            BootLog.AssertInOrder(m_game.Log, "[GameUpdate]资源更新成功", "[Main] content version 2", "[Main] Init: first screen shown");
        }
        else
        {
            // The release's version record is refused first, so the game does not even look for an update.
            BootLog.AssertInOrder(m_game.Log,
                "[GameUpdate]The server's Config.txt has a wrong signature",
                "[GameUpdate]CheckUpdate local code->1 server code->1",
                "[Main] Awake",
                "[Main] Init: first screen shown");
            Assert.DoesNotContain("[Main] content version 2", m_game.Log);
        }
    }
}
