/*
 * Drives the package pipeline for a test: With and Without edit the content folder, the Pack
 * methods turn it into builds, StartServer serves the server builds, and InitHost opens the
 * package against them. StartServer has to come before InitHost unless a main base is given,
 * because CdnBase is empty until then. The package registry and the Application paths are static,
 * so two fixtures alive at once would overwrite each other's state. Pump takes the place of the
 * frame loop and moves operations on by calling ResourcePackages.Update.
 */
using System.Text;
using Brimvale.DevServer;
using Brimvale.DevServer.Gateway;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Testing;

/// <summary>
/// A content folder, PackTool builds of it (built-in and server versions), a DevServer serving the
/// server builds on 127.0.0.1 (port 0), and a fresh package system with its folders in a temp root.
/// </summary>
public sealed class PackFixture : IAsyncDisposable
{
    /// <summary>
    /// PackTool and the decryption services in InitHost both get this byte; they must agree for a
    /// package to read the builds made here.
    /// </summary>
    public const byte KEY = 0x3C;
    public const string PACKAGE = "lumoPkg";
    /// <summary>
    /// The platform and app_ver given here return as "linux" and "1.0.0" in ServerFolder and
    /// CdnBase, so change them together.
    /// </summary>
    public const string CONFIG = """{"app_ver":"1.0.0","app_ver_batch":"0","res_code":"1","hot_update":true,"vesk":"rel","platform":"linux","extra":"kept"}""";

    private readonly EngineTestScope m_engine;
    private WebApplication? m_server;

    public PackFixture()
    {
        // The engine installs its frame-drained context on this thread; these tests await real
        // sockets without running frames, so their continuations go back to the test's own context.
        SynchronizationContext? context = SynchronizationContext.Current;
        m_engine = new EngineTestScope();
        SynchronizationContext.SetSynchronizationContext(context);
        Root = Directory.CreateTempSubdirectory("brimvale-tools-").FullName;
        Content = Path.Combine(Root, "content");
        App = Path.Combine(Root, "app", "StreamingAssets");
        ServerOut = Path.Combine(Root, "server");
        Directory.CreateDirectory(Path.Combine(Content, "Assets"));
        File.WriteAllText(Path.Combine(Content, "Config.txt"), CONFIG);
        // Everything under Assets/Lua goes into one bundle, so a change to any file there changes
        // that bundle.
        File.WriteAllText(Path.Combine(Content, BundleRules.FILE_NAME), """{"rules":[{"folder":"Assets/Lua","pack":"together"}]}""");
        Application.streamingAssetsPath = App;
        Application.persistentDataPath = Path.Combine(Root, "persistent");
        // The registry is static and may still hold packages from an earlier test, so it is
        // emptied before it is set up again.
        ResourcePackages.Destroy();
        ResourcePackages.Initialize();
    }

    public string Root { get; }

    public string Content { get; }

    public string App { get; }

    public string ServerOut { get; }

    public GatewayFaults Faults { get; } = new();

    public GatewayOptions? Gateway { get; private set; }

    /// <summary>The gateway base of the served version: ".../hotUpdate/qrn/linux/1.0.0".</summary>
    public string CdnBase { get; private set; } = string.Empty;

    /// <summary>
    /// Writing to the same path again replaces the asset, but builds already made keep the old text
    /// until the next Pack call.
    /// </summary>
    public PackFixture With(string assetPath, string text)
    {
        string path = Path.Combine(Content, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        return this;
    }

    public PackFixture Without(string assetPath)
    {
        // File.Delete ignores a missing file but throws when its folder is missing.
        File.Delete(Path.Combine(Content, assetPath));
        return this;
    }

    /// <summary>Runs the PackTool in-process; returns its exit code and what it printed.</summary>
    public (int Code, string Output, string Error) Pack(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Brimvale.PackTool.Program.Run(args, output, error, interactive: false, () => KEY);
        return (code, output.ToString(), error.ToString());
    }

    public string PackServer(string version)
    {
        var (code, output, error) = Pack("server", "--content", Content, "--out", ServerOut, "--version", version);
        // The tool's own error text is the assertion message, so a failed build shows its cause in
        // the test result.
        Assert.True(code == 0, error);
        return output;
    }

    public void PackBuildin(string version)
    {
        var (code, _, error) = Pack("builtin", "--content", Content, "--out", App, "--version", version);
        Assert.True(code == 0, error);
    }

    /// <summary>
    /// Version "2" gives Root/server/2/linux/1.0.0.
    /// </summary>
    public string ServerFolder(string version) => Path.Combine(ServerOut, version, "linux", "1.0.0");

    public async Task StartServer(string? version = null)
    {
        Gateway = new GatewayOptions(ServerOut, version);
        // Both ports are 0, so the system picks free ones and runs do not collide; the addresses
        // can be read only after StartAsync.
        m_server = DevServerHost.Create(0, 0, Gateway, Faults);
        await m_server.StartAsync();
        CdnBase = DevServerHost.Addresses(m_server)[0].ToString().TrimEnd('/') + GatewayEndpoints.DEV_PREFIX + "linux/1.0.0";
    }

    /// <summary>
    /// Valid only after StartServer, as m_server is null before it.
    /// </summary>
    public string ServerAddress(int index = 0) => DevServerHost.Addresses(m_server!)[index].ToString().TrimEnd('/');

    /// <summary>A package made and initialised in host mode against the server, main and fallback bases as given.</summary>
    public ResourcePackage InitHost(string? main = null, string? fallback = null, PlayMode mode = PlayMode.HostPlayMode)
    {
        ResourcePackage package = ResourcePackages.CreatePackage(PACKAGE);
        // A test that gives only main gets it as the fallback too, so a dead main address leaves
        // no working base; with neither given, both are CdnBase.
        var remote = new TestRemote(main ?? CdnBase, fallback ?? main ?? CdnBase);
        // Only WebPlayMode gets web parameters; any other mode is initialised with the host ones.
        InitializeParameters parameters = mode == PlayMode.WebPlayMode
            ? new WebPlayModeParameters { DecryptionServices = new ScrambledFileDecryption(KEY), RemoteServices = remote }
            : new HostPlayModeParameters { DecryptionServices = new ScrambledFileDecryption(KEY), RemoteServices = remote };
        AsyncOperationBase init = package.InitializeAsync(parameters);
        Pump(init);
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        return package;
    }

    /// <summary>Forgets every package, as a restart of the game does; the folders stay.</summary>
    public static void Restart()
    {
        ResourcePackages.Destroy();
        ResourcePackages.Initialize();
    }

    /// <summary>
    /// Blocks the calling thread while it updates, and returns the finished operation whether it
    /// succeeded or failed, so callers check the status themselves.
    /// </summary>
    public static T Pump<T>(T wait) where T : IAsyncWait
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // Update runs before the check, so even an operation that is already done gets one
            // update.
            ResourcePackages.Update();
            if (wait.IsDone)
            {
                return wait;
            }
            Assert.True(DateTime.UtcNow < deadline, "The operation did not end within 30 s.");
            Thread.Sleep(1);
        }
    }

    /// <summary>Updates to the server's version and downloads what is missing; asserts each step succeeded.</summary>
    public static void UpdateTo(ResourcePackage package, string version)
    {
        // The manifest comes first because the downloader works out what is missing from the
        // package's active manifest.
        var manifest = Pump(package.UpdatePackageManifestAsync(version));
        Assert.True(manifest.Status == OperationStatus.Succeed, manifest.Error);
        var downloader = package.CreateResourceDownloader(10, 3, 10);
        downloader.BeginDownload();
        Pump(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
    }

    public async ValueTask DisposeAsync()
    {
        // Packages go before the server stops and the folder is deleted, so none is left working
        // against either.
        ResourcePackages.Destroy();
        if (m_server is not null)
        {
            await m_server.StopAsync();
            await m_server.DisposeAsync();
        }
        // Read after the awaits, on the thread that disposes the engine, and put back so that the
        // engine's clean-up does not change the test's context.
        SynchronizationContext? context = SynchronizationContext.Current;
        m_engine.Dispose();
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            // Clean-up is best effort: an IOException, for example from a file still open, leaves
            // the folder behind instead of failing the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class TestRemote(string main, string fallback) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
    }
}
