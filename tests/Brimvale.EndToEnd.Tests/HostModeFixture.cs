/*
 * Stages a hot update on disk and serves it from this process. Start copies the repository's
 * content into the game's folder, packs the copy as the built-in version 1, edits it, packs it
 * again as version 2 and starts a server on the result. Both packs read the same copy, so the
 * order of pack, edit and pack is what makes the versions differ. Start also writes the package
 * path and the gateway addresses into the GameProcess's settings, so it has to be awaited before
 * the game is run. Disposal ends the server only; the folders lie inside the GameProcess's folder
 * and go with it.
 */
using Brimvale.DevServer;
using Brimvale.DevServer.Gateway;
using Microsoft.AspNetCore.Builder;

namespace Brimvale.EndToEnd.Tests;

/// <summary>
/// A built-in package of version 1 with hot update on, and DevServer serving version 2 (signed with
/// the key given, scrambled with the key given, with an extra file of random bytes when asked).
/// </summary>
internal sealed class HostModeFixture : IAsyncDisposable
{
    private readonly WebApplication m_server;

    private HostModeFixture(WebApplication server, GatewayFaults faults, string serverFolder, Uri gateway)
    {
        m_server = server;
        Faults = faults;
        ServerFolder = serverFolder;
        Gateway = gateway;
    }

    public GatewayFaults Faults { get; }

    /// <summary>The folder the gateway serves version 2 from (Config.txt, manifest, bundles).</summary>
    public string ServerFolder { get; }

    public Uri Gateway { get; }

    public static async Task<HostModeFixture> Start(GameProcess game, string? signingKey = null, byte? serverBundleKey = null, int extraFileBytes = 0)
    {
        string content = Path.Combine(game.Folder, "content");
        CopyFolder(Path.Combine(Repository.Root, "content"), content);
        string config = Path.Combine(content, "Config.txt");
        // Replace leaves the text as it is when the setting is spelled or spaced differently, so
        // the assertion after it stops the test before it runs with hot update still off.
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"hot_update\": false", "\"hot_update\": true", StringComparison.Ordinal));
        Assert.Contains("\"hot_update\": true", File.ReadAllText(config));

        string builtIn = Path.Combine(game.Folder, "StreamingAssets");
        Assert.Equal(0, PackTool.Program.Main(["builtin", "--content", content, "--out", builtIn, "--version", "1"]));

        string main = Path.Combine(content, "Assets", "Lua", "Main.txt");
        // Version 1 is already packed here, so this log line in the game's output shows that
        // version 2's script ran.
        File.AppendAllText(main, "\nDebug.Log(\"[Main] content version 2\")\n");
        if (extraFileBytes > 0)
        {
            string extra = Path.Combine(content, "Assets", "Res", "Large", "Noise.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(extra)!);
            var bytes = new byte[extraFileBytes];
            // The fixed seed gives the same bytes in every run, and random bytes hardly compress,
            // so the file keeps about its full size however it is packed.
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(extra, bytes);
        }
        string server = Path.Combine(game.Folder, "server");
        string[] arguments = ["server", "--content", content, "--out", server, "--version", "2", .. signingKey is null ? Array.Empty<string>() : ["--signing-key", signingKey]];
        // The pattern tests for null, not for a value: a given key goes through Run, which takes
        // it from the callback, and no key takes the plain Main path.
        int packed = serverBundleKey is byte key
            ? PackTool.Program.Run(arguments, TextWriter.Null, Console.Error, interactive: false, () => key)
            : PackTool.Program.Main(arguments);
        Assert.Equal(0, packed);

        var faults = new GatewayFaults();
        WebApplication app = DevServerHost.Create(0, 0, new GatewayOptions(server, "2"), faults);
        await app.StartAsync();
        Uri gateway = DevServerHost.Addresses(app)[0];
        game.Set("APPPACKAGEPATH", builtIn);
        // These subfolders have to match the layout the packer writes below the server folder, or
        // ServedFile finds nothing to return.
        var fixture = new HostModeFixture(app, faults, Path.Combine(server, "2", "linux", "1.0.0"), gateway);
        fixture.PointGameAt(game, gateway);
        return fixture;
    }

    /// <summary>Points the game's gateway settings at an address (the fixture's own, or one where nothing listens).</summary>
    public void PointGameAt(GameProcess game, Uri gateway)
    {
        // The leading slash drops any path the address has: one ending in /a/b still yields
        // /hotUpdate/qrn/. A game already running keeps its old settings, as GameProcess copies
        // them when it starts the program.
        game.Set("GATEWAYURLDEV", new Uri(gateway, "/hotUpdate/qrn/").ToString());
        game.Set("GATEWAYURLREL", new Uri(gateway, "/QRN/").ToString());
    }

    /// <summary>The path of a served file whose name matches a pattern (one file).</summary>
    public string ServedFile(string pattern) => Directory.GetFiles(ServerFolder, pattern).Single();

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
            // Copy does not overwrite, so a second fixture on the same GameProcess would throw
            // here.
            File.Copy(file, target);
        }
    }
}
