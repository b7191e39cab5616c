/*
 * Packs the repository's demo, publishes it to a folder served by nginx and runs the game as a
 * process of its own that has to update itself. A test calls BuildDemo first, which builds version
 * 1 in and releases version 2, then starts nginx on WebRoot and passes its address on with PointAt
 * before Run. The game's folders outlive a run, so a second Run goes on from what the first left
 * on disk. Exit code, game log and nginx access log together show what happened.
 */
using System.Text.RegularExpressions;
using Brimvale.EndToEnd.Tests;

namespace Brimvale.Nginx.Tests;

/// <summary>The real program, headless, updating the demo from releases behind nginx.</summary>
public sealed partial class NginxGameTests : IDisposable
{
    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    private string Content => Path.Combine(m_game.Folder, "content");

    private string WebRoot => Path.Combine(m_game.Folder, "www");

    /// <summary>
    /// Must agree with the addresses the game asks for: PointAt gives it /QRN/ and the requests go
    /// to /QRN/linux/1.0.0/.
    /// </summary>
    private string Live => Path.Combine(WebRoot, "QRN", "linux", "1.0.0");

    private string Temp => Path.Combine(m_game.PersistentDataPath, "yoo", "lumoPkg", "Temp");

    /// <summary>The demo with hot update on, built in as version 1; <paramref name="noiseBytes"/> of random data join version 2.</summary>
    private void BuildDemo(int noiseBytes)
    {
        // Works on a copy, so the edits below never touch the repository. File.Copy without
        // overwrite throws on an existing target, so this can run once per test.
        foreach (string file in Directory.EnumerateFiles(Path.Combine(Repository.Root, "content"), "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Content, Path.GetRelativePath(Path.Combine(Repository.Root, "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string config = Path.Combine(Content, "Config.txt");
        // Replace looks for this exact text. If the spacing in Config.txt changes, nothing is
        // replaced and hot update stays as it was.
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"hot_update\": false", "\"hot_update\": true", StringComparison.Ordinal));
        string builtIn = Path.Combine(m_game.Folder, "StreamingAssets");
        // Packed before the noise and the version line are added, so a "content version" line in
        // the game's log can only come from a downloaded release.
        Assert.Equal(0, PackTool.Program.Main(["builtin", "--content", Content, "--out", builtIn, "--version", "1"]));
        m_game.Set("APPPACKAGEPATH", builtIn);
        if (noiseBytes > 0)
        {
            var noise = new byte[noiseBytes];
            // The fixed seed gives the same bytes on each run. Random data hardly compresses, so
            // the bytes sent stay close to the bundle's size.
            new Random(11).NextBytes(noise);
            string path = Path.Combine(Content, "Assets", "Res", "Large", "Noise.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, noise);
        }
        Release("2");
    }

    /// <summary>Marks the main script with the version, packs it and uploads it in the guide's order.</summary>
    private void Release(string version)
    {
        // The lines add up: after Release("3") the script logs both version 2 and version 3. Each
        // release thereby changes the Lua bundle.
        File.AppendAllText(Path.Combine(Content, "Assets", "Lua", "Main.txt"), $"\nDebug.Log(\"[Main] content version {version}\")\n");
        string server = Path.Combine(m_game.Folder, "server");
        Assert.Equal(0, PackTool.Program.Main(["server", "--content", Content, "--out", server, "--version", version]));
        Directory.CreateDirectory(Live);
        // Lower numbers go first: bundles, then manifest and hash, then the .version record, then
        // Config.txt. A client that reads the new version thus finds the files it refers to
        // already in place.
        static int Order(string name) => name.EndsWith(".bundle", StringComparison.Ordinal) ? 0
            : name.EndsWith(".version", StringComparison.Ordinal) ? 2 : name == "Config.txt" ? 3 : 1;
        foreach (string file in Directory.GetFiles(Path.Combine(server, version, "linux", "1.0.0")).OrderBy(path => Order(Path.GetFileName(path))))
        {
            // Records such as .version keep their name from release to release and must be
            // overwritten; files of older releases stay.
            File.Copy(file, Path.Combine(Live, Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>Both gateways at the live folder: the demo's built-in record makes a development build.</summary>
    private void PointAt(NginxServer nginx)
    {
        m_game.Set("GATEWAYURLDEV", new Uri(nginx.Base, "/QRN/").ToString());
        m_game.Set("GATEWAYURLREL", new Uri(nginx.Base, "/QRN/").ToString());
    }

    private static string[] BundleRequests(IEnumerable<string> log) =>
        log.Where(line => line.Contains("\"GET /QRN/", StringComparison.Ordinal) && line.Contains(".bundle", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_first_install_takes_version_2_and_a_later_release_only_its_changed_bundle()
    {
        BuildDemo(noiseBytes: 64 * 1024);
        using var nginx = NginxServer.Start(WebRoot);
        PointAt(nginx);

        (int exitCode, string output) = m_game.Run(frames: 900);

        Assert.True(exitCode == 0, output);
        Assert.True(m_game.Log.Contains("[Main] content version 2", StringComparison.Ordinal), m_game.Log + string.Join('\n', nginx.AccessLog));
        Assert.Contains("[GameUpdate]资源更新成功", m_game.Log);
        // Marks where the first run's log lines end, so that the checks below can skip them.
        int first = nginx.AccessLog.Length;
        Assert.True(BundleRequests(nginx.AccessLog).Length >= 2, string.Join('\n', nginx.AccessLog));

        Release("3");
        (exitCode, output) = m_game.Run(frames: 900);

        Assert.True(exitCode == 0, output);
        Assert.Contains("[Main] content version 3", m_game.Log);
        // The noise bundle did not change and is in the cache already, so only the Lua bundle may
        // be asked for.
        string bundle = Assert.Single(BundleRequests(nginx.AccessLog.Skip(first)));
        Assert.Contains("assets_lua_", bundle);
        Assert.Contains(nginx.AccessLog.Skip(first), line => line.Contains("GET /QRN/linux/1.0.0/Config.txt?t=", StringComparison.Ordinal));
    }

    [Fact]
    public void Killed_in_the_middle_of_a_bundle_the_next_start_asks_only_for_the_rest()
    {
        // 3 << 20 is 3,145,728 bytes. At 512 KiB a second that takes about six seconds, which
        // leaves the kill at half the size plenty of time.
        const int size = 3 << 20;
        BuildDemo(noiseBytes: size);
        // Throttled, so that the kill lands in the middle of the large bundle.
        using var nginx = NginxServer.Start(WebRoot, config => config.Replace(
            "add_header Retry-After $brimvale_retry_after always;", "add_header Retry-After $brimvale_retry_after always;\n        limit_rate 512k;", StringComparison.Ordinal));
        PointAt(nginx);

        (int killed, _) = m_game.Run(frames: 1800, killWhen: () =>
            Directory.Exists(Temp) && Directory.GetFiles(Temp, "2@assets_res_large_*.part").Any(file => new FileInfo(file).Length >= size / 2));

        // 137 is 128 + 9, the exit code of a process ended by SIGKILL, so the game had no chance
        // to tidy up.
        Assert.Equal(137, killed);
        (int exitCode, string output) = m_game.Run(frames: 900);

        Assert.True(exitCode == 0, output);
        Assert.Contains("[Main] content version 2", m_game.Log);
        string[] noise = BundleRequests(nginx.AccessLog).Where(line => line.Contains("assets_res_large_", StringComparison.Ordinal)).ToArray();
        string[] partials = noise.Where(line => line.Contains("\" 206 ", StringComparison.Ordinal)).ToArray();
        Assert.True(partials.Length == 1, string.Join('\n', noise) + "\n" + m_game.Log);
        string resumed = partials[0];
        long from = long.Parse(RangeStart().Match(resumed).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(from >= size / 2, resumed);
        // Adds up what both runs were sent. Resuming stays near 3 MiB and below the limit of 3.75
        // MiB; starting over after half would come to about 4.5 MiB.
        long sent = noise.Sum(line => long.Parse(SentBytes().Match(line).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(sent < size + size / 4, $"{sent} bytes sent for a {size}-byte bundle:\n{string.Join('\n', noise)}");
        Assert.Empty(Directory.GetFiles(Temp));
    }

    /// <summary>
    /// Takes the first byte asked for: range="bytes=1600000-" gives 1600000.
    /// </summary>
    [GeneratedRegex("range=\"bytes=(\\d+)-\"")]
    private static partial Regex RangeStart();

    /// <summary>
    /// Takes the number after the status: " 206 1500000 range= gives 1500000.
    /// </summary>
    [GeneratedRegex("\" \\d{3} (\\d+) range=")]
    private static partial Regex SentBytes();
}
