using System.Text;
using Brimvale.Boot;
using Brimvale.DevServer;
using Brimvale.DevServer.Gateway;
using Brimvale.Engine;
using Brimvale.Packages;
using Brimvale.Resources;
using Microsoft.AspNetCore.Builder;

namespace Brimvale.Game.Tests.Resources;

/// <summary>
/// One test's world for the asset manager: a clean engine, a content folder packed by the pack tool
/// into the app folder (and into server versions), an optional gateway on 127.0.0.1, and frames run
/// until a condition holds.
/// </summary>
public sealed class ResourcesScope : IDisposable
{
    public const byte KEY = 0x6B;

    private readonly EngineTestScope m_engine = new();
    private readonly Settings m_settings = Settings.Current;
    private readonly string m_root = Directory.CreateTempSubdirectory("brimvale-resources-").FullName;
    private WebApplication? m_server;

    public ResourcesScope(bool hotUpdate = false)
    {
        Settings.Current = new Settings { BundleKey = KEY };
        Content = Path.Combine(m_root, "content");
        Application.streamingAssetsPath = Path.Combine(m_root, "app");
        Directory.CreateDirectory(Application.streamingAssetsPath);
        AppPackage.Initialize();
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "Config.txt"),
            $$"""{"app_ver":"1.0.0","res_code":"1","hot_update":{{(hotUpdate ? "true" : "false")}},"vesk":"rel","platform":"linux"}""");
        File.WriteAllText(Path.Combine(Content, BundleRules.FILE_NAME), """{"rules":[{"folder":"Assets/Lua","pack":"together"}]}""");
        Application.logMessageReceived += OnLog;
    }

    public string Content { get; }

    /// <summary>The clean engine this scope owns, for fixtures that take one.</summary>
    public EngineTestScope Engine => m_engine;

    public List<(string Message, LogType Type)> Log { get; } = [];

    public GatewayFaults Faults { get; } = new();

    public YooManager Yoo => YooManager.Instance;

    /// <summary>Writes a content file (under the content folder) and returns its folder.</summary>
    public string Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public string Write(string path, byte[] bytes)
    {
        string full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return Path.GetDirectoryName(full)!;
    }

    public void PackBuildin() => Pack("builtin", "--content", Content, "--out", Application.streamingAssetsPath, "--version", "1");

    public void PackServer(string version, params string[] options) =>
        Pack(["server", "--content", Content, "--out", Path.Combine(m_root, "server"), "--version", version, .. options]);

    /// <summary>Serves the server builds and points the resource address at them, as the hot-update controller does.</summary>
    public void StartGateway()
    {
        m_server = DevServerHost.Create(0, 0, new GatewayOptions(Path.Combine(m_root, "server"), null), Faults);
        Task.Run(() => m_server.StartAsync()).GetAwaiter().GetResult();
        GameDefine.ASSETS_CDN_URL = DevServerHost.Addresses(m_server)[0].ToString().TrimEnd('/') + GatewayEndpoints.DEV_PREFIX + "linux/1.0.0";
    }

    /// <summary>Runs frames of 1/60 s until the condition holds (bounded by 30 s of wall time).</summary>
    public void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not come true within 30 s.");
            FrameLoop.RunFrame(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Initialises the package through the asset manager and returns the callback's answer.</summary>
    public bool InitAssets()
    {
        bool? result = null;
        Yoo.InitAssets(success => result = success);
        RunUntil(() => result.HasValue);
        return result!.Value;
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        if (m_server is not null)
        {
            Task.Run(async () =>
            {
                await m_server.StopAsync();
                await m_server.DisposeAsync();
            }).GetAwaiter().GetResult();
        }
        GameDefine.ASSETS_CDN_URL = string.Empty;
        Settings.Current = m_settings;
        m_engine.Dispose();
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(string message, string stackTrace, LogType type) => Log.Add((message, type));

    private static void Pack(params string[] args)
    {
        var error = new StringWriter();
        int code = Brimvale.PackTool.Program.Run(args, TextWriter.Null, error, interactive: false, () => Settings.Current.BundleKey);
        Assert.True(code == 0, error.ToString());
    }
}
