using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Brimvale.DevServer.Gateway;

namespace Brimvale.EndToEnd.Tests;

/// <summary>One row of the boot fault matrix.</summary>
/// <param name="Starts">The content version the scripts start with (1 built-in, 2 downloaded), or none when they do not start.</param>
/// <param name="Log">Lines the boot logs, in this order.</param>
internal sealed record BootFault(string Name, int Frames, int? Starts, string[] Log, Func<HostModeFixture, GameProcess, Task> Arrange)
{
    /// <summary>Random bytes added to version 2 as a bundle of their own.</summary>
    public int ExtraFileBytes { get; init; }

    /// <summary>Another key the server's bundles are scrambled with.</summary>
    public byte? ServerBundleKey { get; init; }

    /// <summary>Whether a second start, with the fault gone, is expected to take version 2.</summary>
    public bool NextStartWorks { get; init; } = true;

    /// <summary>Why this machine cannot make the fault (none: it can).</summary>
    public Func<string?> CannotRun { get; init; } = () => null;
}

internal sealed record BootFaultResult(BootFault Fault, (int ExitCode, string Output) Faulted, (int ExitCode, string Output)? Next, IReadOnlyList<string> DamagedFiles);

/// <summary>The matrix's rows, and one run of each, all started together on first use.</summary>
internal static class BootFaults
{
    private const string CHECK_FAILED = "[GameUpdate]检测热更失败";
    private const string STARTS_AS_IS = "[GameUpdate]CheckUpdate local code->1 server code->1";
    private const string FIRST_SCREEN = "[Main] Init: first screen shown";
    private const string UPDATE_FAILED = "[GameUpdate]资源更新失败";
    private const string UPDATED = "[GameUpdate]资源更新成功";

    private static readonly Lazy<Dictionary<string, Task<BootFaultResult>>> s_runs = new(StartAll);

    // A read-only mount for the game alone needs a mount namespace of its own (some machines forbid them to users).
    private static readonly Lazy<string?> s_privateMounts = new(() =>
    {
        try
        {
            using var probe = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("unshare", ["-rm", "true"]) { RedirectStandardError = true })!;
            probe.WaitForExit();
            return probe.ExitCode == 0 ? null : "this machine does not allow a private mount namespace (unshare -rm): " + probe.StandardError.ReadToEnd().Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "unshare is not installed: " + e.Message;
        }
    });

    public static IReadOnlyList<BootFault> All { get; } =
    [
        new("version record 404", 600, 1, ["[GameUpdate]checkHandler download result->404 (HTTP/1.1 404 Not Found)", STARTS_AS_IS, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = "Config.txt", Status = 404 })),
        new("version record time-out", 900, 1, ["[GameUpdate]checkHandler download result->0 (Request timeout)", STARTS_AS_IS, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = "Config.txt", Delay = TimeSpan.FromSeconds(8) })),
        new("version record cut", 600, 1, ["[GameUpdate]checkHandler download result->0 (", STARTS_AS_IS, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = "Config.txt", CutAfter = 20 })),
        new("version record flipped byte", 600, 1, ["[GameUpdate]checkHandler download result->200", "yoo/Config.txt is not a valid version record", STARTS_AS_IS, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = "Config.txt", WrongByteAt = 0 })),
        new("version record invalid", 600, 1, ["[GameUpdate]checkHandler download result->200", "yoo/Config.txt is not a valid version record", STARTS_AS_IS, FIRST_SCREEN],
            (host, _) => Replace(host, "Config.txt", "res_code = 3")),
        new("version record older", 600, 1, ["[GameUpdate]checkHandler download result->200", STARTS_AS_IS, FIRST_SCREEN],
            (host, _) => Replace(host, "Config.txt", File.ReadAllText(host.ServedFile("Config.txt")).Replace("\"res_code\": \"2\"", "\"res_code\": \"0\"", StringComparison.Ordinal))),
        new("version file 404", 600, 1, ["[GameUpdate]CheckUpdate local code->1 server code->2", "PackageManifest_lumoPkg.version?t=", "HTTP 404 Not Found", CHECK_FAILED, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = ".version", Status = 404 })),
        new("version file corrupt", 600, 1, ["[GameUpdate]CheckUpdate local code->1 server code->2", "PackageManifest_lumoPkg.version holds no valid package version", CHECK_FAILED, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = ".version", WrongByteAt = 0 })),
        new("hash file 404", 600, 1, ["PackageManifest_lumoPkg_2.hash: HTTP 404 Not Found", CHECK_FAILED, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = ".hash", Status = 404 })),
        new("hash file corrupt", 600, 1, ["The server's PackageManifest_lumoPkg_2.json is damaged: CRC ", CHECK_FAILED, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = ".hash", WrongByteAt = 0 })),
        new("manifest 404", 600, 1, ["PackageManifest_lumoPkg_2.json: HTTP 404 Not Found", CHECK_FAILED, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = "_2.json", Status = 404 })),
        new("manifest cut", 600, 1, ["[Warning] http://", "PackageManifest_lumoPkg_2.json: ", CHECK_FAILED, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = "_2.json", CutAfter = 100 })),
        new("manifest hash mismatch", 600, 1, ["The server's PackageManifest_lumoPkg_2.json is damaged: CRC ", CHECK_FAILED, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Path = "_2.json", WrongByteAt = 50 })),
        new("manifest corrupt with a matching hash", 600, 1, ["The manifest PackageManifest_lumoPkg_2.json is not valid JSON", CHECK_FAILED, FIRST_SCREEN],
            (host, _) => ReplaceManifest(host, "{ \"fileVersion\": 1, \"bundles\": [")),
        new("bundle 404", 1200, 2, ["failed (try 4 of 4): ", "HTTP 404 Not Found", UPDATE_FAILED, UPDATED, FIRST_SCREEN],
            (host, _) => FailScriptBundle(host, new GatewayFault { Status = 404 })),
        new("bundle cut", 1200, 2, ["failed (try 4 of 4): ", UPDATE_FAILED, UPDATED, FIRST_SCREEN],
            (host, _) => FailScriptBundle(host, new GatewayFault { CutAfter = 100 })),
        new("bundle wrong CRC", 1200, 2, ["failed (try 4 of 4): ", "does not match", UPDATE_FAILED, UPDATED, FIRST_SCREEN],
            (host, _) => FailScriptBundle(host, new GatewayFault { WrongByteAt = 100 })),
        new("bundle with a wrong scrambling key", 600, null, [UPDATED, "Fetching bundle assets_lua.bundle", "fails its CRC check", "Lua module Assets/Lua/Main is not in the package"], (_, _) => Task.CompletedTask)
        {
            ServerBundleKey = 91,
            NextStartWorks = false,
        },
        new("slow server", 1200, 2, [UPDATED, FIRST_SCREEN],
            (host, _) => Fault(host, new GatewayFault { Delay = TimeSpan.FromMilliseconds(400) })),
        // The demo's Init saves at once and does not guard the write, so its Init stops at the error.
        new("persistent-data folder read-only", 600, 1, ["[GameUpdate]checkHandler download result->0 (Cannot write the download to ", "Read-only file system", STARTS_AS_IS, "[Main] Awake", "[Save] ", "could not be written: ", "Read-only file system", FIRST_SCREEN], (_, game) => ReadOnly(game))
        {
            CannotRun = () => s_privateMounts.Value,
        },
        new("persistent-data folder full", 60 * 60, null, ["failed (try 4 of 4): ", UPDATE_FAILED, "[GameUpdate]资源更新失败,尝试重新更新后依然失败.."], (_, game) => Full(game, 256))
        {
            ExtraFileBytes = 1 << 20,
        },
    ];

    public static BootFault Named(string name) => All.Single(fault => fault.Name == name);

    public static Task<BootFaultResult> Run(string name) => s_runs.Value[name];

    /// <summary>
    /// Bundles in the cache, and manifests with their version, hash and signature files, that differ
    /// from the file of that name the server holds; and a version record shorter or longer than the server's.
    /// </summary>
    public static List<string> DamagedFiles(GameProcess game, IReadOnlyDictionary<string, byte[]> served)
    {
        var damaged = new List<string>();
        var record = new FileInfo(Path.Combine(game.PersistentDataPath, "yoo", "Config.txt"));
        if (record.Exists && record.Length != served["Config.txt"].Length)
        {
            damaged.Add(Path.GetRelativePath(game.PersistentDataPath, record.FullName));
        }
        string package = Path.Combine(game.PersistentDataPath, "yoo", "lumoPkg");
        foreach (string folder in new[] { "CacheFiles", "Manifest" })
        {
            string path = Path.Combine(package, folder);
            if (!Directory.Exists(path))
            {
                continue;
            }
            foreach (string file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
            {
                if (Path.GetExtension(file) is not (".bundle" or ".json" or ".hash" or ".sig" or ".version"))
                {
                    continue;
                }
                if (!served.TryGetValue(Path.GetFileName(file), out byte[]? bytes) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
                {
                    damaged.Add(Path.GetRelativePath(game.PersistentDataPath, file));
                }
            }
        }
        return damaged;
    }

    /// <summary>A snapshot of every file the server holds, by name.</summary>
    public static Dictionary<string, byte[]> Served(HostModeFixture host) =>
        Directory.GetFiles(host.ServerFolder).ToDictionary(file => Path.GetFileName(file), File.ReadAllBytes);

    private static Dictionary<string, Task<BootFaultResult>> StartAll()
    {
        // The games mostly wait on frames and the network; a few at a time keep a shared machine usable.
        var gate = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 2, 2, 6));
        return All.Where(fault => fault.CannotRun() is null).ToDictionary(fault => fault.Name, fault => RunOne(fault, gate));
    }

    private static async Task<BootFaultResult> RunOne(BootFault fault, SemaphoreSlim gate)
    {
        await gate.WaitAsync();
        try
        {
            // Read from the terminal: some faults leave no Player.log to read.
            using var game = new GameProcess { Verbose = true };
            await using HostModeFixture host = await HostModeFixture.Start(game, serverBundleKey: fault.ServerBundleKey, extraFileBytes: fault.ExtraFileBytes);
            Dictionary<string, byte[]> pristine = Served(host);
            await fault.Arrange(host, game);
            Dictionary<string, byte[]> served = Served(host);
            (int, string) faulted = await Task.Run(() => game.Run(fault.Frames));
            List<string> damaged = DamagedFiles(game, served);

            (int, string)? next = null;
            if (fault.NextStartWorks)
            {
                host.Faults.Clear();
                game.Launcher = [];
                foreach ((string file, byte[] bytes) in pristine)
                {
                    File.WriteAllBytes(Path.Combine(host.ServerFolder, file), bytes);
                }
                next = await Task.Run(() => game.Run(600));
                damaged.AddRange(DamagedFiles(game, pristine));
            }
            return new BootFaultResult(fault, faulted, next, damaged);
        }
        finally
        {
            gate.Release();
        }
    }

    private static Task Fault(HostModeFixture host, GatewayFault fault)
    {
        host.Faults.Add(fault);
        return Task.CompletedTask;
    }

    /// <summary>The script bundle fails every try of one download round, so the whole update is tried again.</summary>
    private static Task FailScriptBundle(HostModeFixture host, GatewayFault fault)
    {
        const int TRIES_PER_ROUND = 4;
        string bundle = Path.GetFileName(host.ServedFile("assets_lua_*.bundle"));
        host.Faults.Add(new GatewayFault
        {
            Path = bundle,
            Count = TRIES_PER_ROUND,
            Status = fault.Status,
            CutAfter = fault.CutAfter,
            WrongByteAt = fault.WrongByteAt,
        });
        return Task.CompletedTask;
    }

    private static Task Replace(HostModeFixture host, string file, string text)
    {
        File.WriteAllText(host.ServedFile(file), text);
        return Task.CompletedTask;
    }

    /// <summary>A manifest that is not valid JSON, with a hash file that matches it.</summary>
    private static Task ReplaceManifest(HostModeFixture host, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(host.ServedFile("PackageManifest_lumoPkg_2.json"), bytes);
        File.WriteAllText(host.ServedFile("PackageManifest_lumoPkg_2.hash"), Crc32.HashToUInt32(bytes).ToString("x8", CultureInfo.InvariantCulture));
        return Task.CompletedTask;
    }

    /// <summary>The persistent-data folder mounted read-only for the game (a private mount in a namespace of its own).</summary>
    private static Task ReadOnly(GameProcess game)
    {
        Directory.CreateDirectory(game.PersistentDataPath);
        game.Launcher = ["unshare", "-rm", "sh", "-c", "mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\" && shift && exec \"$@\"", "sh", game.PersistentDataPath];
        return Task.CompletedTask;
    }

    /// <summary>No file the game writes may grow past a size, as on a full disk (writes fail, the game is not signalled).</summary>
    private static Task Full(GameProcess game, int kilobytes)
    {
        // The runtime's double-mapped code memory is a file too: the limit would stop it starting.
        game.Launcher = ["bash", "-c", $"trap '' XFSZ; ulimit -f {kilobytes}; export DOTNET_EnableWriteXorExecute=0; exec \"$@\"", "bash"];
        return Task.CompletedTask;
    }
}
