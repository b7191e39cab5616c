/*
 * Boots the real game against a local gateway that misbehaves in a chosen way, then judges the
 * outcome by the log and the files left on disk. The theory takes its rows from BootFaults, whose
 * first use starts the runnable rows together, so a case here mostly awaits a run already under
 * way. The other test takes one game folder through three starts in order: killed in a download,
 * offline, online again.
 */
using Brimvale.DevServer.Gateway;

namespace Brimvale.EndToEnd.Tests;

/// <summary>
/// The real program booted against DevServer with one fault each (docs/packages.md lists them): the
/// outcome and log line the boot gives for it, no damaged file kept as if it were whole, and a
/// second start with the fault gone that works. The cases run in parallel processes.
/// </summary>
public sealed class BootFaultMatrixTests
{
    public static TheoryData<string> Names => new(BootFaults.All.Select(fault => fault.Name));

    [SkippableTheory]
    [MemberData(nameof(Names))]
    public async Task Each_fault_ends_the_way_the_table_says(string name)
    {
        // A row that cannot run here is left out of the started runs and Run would throw
        // KeyNotFoundException for it, so the skip comes first.
        string? cannot = BootFaults.Named(name).CannotRun();
        Skip.If(cannot is not null, cannot);
        BootFaultResult result = await BootFaults.Run(name);

        BootFault fault = result.Fault;
        string log = result.Faulted.Output;
        Assert.True(result.Faulted.ExitCode == 0, log);
        BootLog.AssertInOrder(log, fault.Log);
        // Starts is checked both ways: null means no first screen, 1 the first screen without the
        // version 2 line, 2 both.
        Assert.Equal(fault.Starts is not null, log.Contains("[Main] Init: first screen shown", StringComparison.Ordinal));
        Assert.Equal(fault.Starts == 2, log.Contains("[Main] content version 2", StringComparison.Ordinal));
        Assert.True(result.DamagedFiles.Count == 0, "Kept as if whole: " + string.Join(", ", result.DamagedFiles) + "\n" + log);

        if (result.Next is (int exitCode, string next))
        {
            Assert.True(exitCode == 0, next);
            BootLog.AssertInOrder(next, "[Main] content version 2", "[Main] Init: first screen shown");
        }
    }

    [Fact]
    public async Task A_game_killed_in_a_download_starts_with_what_it_has_and_finishes_the_download_later()
    {
        using var game = new GameProcess { Verbose = true };
        await using HostModeFixture host = await HostModeFixture.Start(game, extraFileBytes: 4 << 20);
        Dictionary<string, byte[]> served = BootFaults.Served(host);
        string large = Path.GetFileName(host.ServedFile("assets_res_large_*.bundle"));
        // The 4 MiB bundle stalls after 256 KiB, which leaves time for the kill; Count = 1 spends
        // the fault on that request, so the last start can get the whole file.
        host.Faults.Add(new GatewayFault { Path = large, HoldAfter = 256 << 10, Count = 1 });
        string temp = Path.Combine(game.PersistentDataPath, "yoo", "lumoPkg", "Temp");
        DateTime? requested = null;

        (int killed, string output) = game.Run(frames: 1800, killWhen: () =>
        {
            // The first poll that sees the request fixes the time; the kill then waits for more
            // than a second and for a file in Temp.
            requested ??= host.Faults.CountRequests(large) > 0 ? DateTime.UtcNow : null;
            return requested is DateTime at && DateTime.UtcNow - at > TimeSpan.FromSeconds(1) && Directory.Exists(temp) && Directory.EnumerateFiles(temp).Any();
        });

        // 137 is 128 + 9, the exit code of a process ended by SIGKILL.
        Assert.True(killed == 137, "The game was not killed in the download:\n" + output);
        Assert.Empty(BootFaults.DamagedFiles(game, served));
        Assert.False(File.Exists(Path.Combine(game.PersistentDataPath, "yoo", "lumoPkg", "CacheFiles", large)), output);

        // The listener only borrows a free port: it closes at the end of the block, before the
        // game runs, so the connection is refused and the download result is 0.
        using (var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            closed.Start();
            host.PointGameAt(game, new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)closed.LocalEndpoint).Port}/"));
        }
        (int offline, string down) = game.Run(frames: 600);
        Assert.True(offline == 0, down);
        BootLog.AssertInOrder(down,
            "[GameUpdate]checkHandler download result->0",
            "Package lumoPkg version 2 is not fully downloaded; starting with version 1.",
            "[GameUpdate]检测热更失败",
            "[Main] Init: first screen shown");
        Assert.DoesNotContain("[Main] content version 2", down);

        host.PointGameAt(game, host.Gateway);
        (int online, string up) = game.Run(frames: 900);
        Assert.True(online == 0, up);
        BootLog.AssertInOrder(up, "[GameUpdate]资源更新成功", "[Main] content version 2", "[Main] Init: first screen shown");
        Assert.Empty(BootFaults.DamagedFiles(game, served));
        Assert.True(File.Exists(Path.Combine(game.PersistentDataPath, "yoo", "lumoPkg", "CacheFiles", large)), up);
    }
}
