using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brimvale.DevServer;
using Brimvale.DevServer.Gateway;
using Brimvale.Engine;
using Brimvale.Packages;
using Microsoft.AspNetCore.Builder;

namespace Brimvale.Benchmarks;

/// <summary>
/// A full hot update of a 1,000-file package (version, manifest, downloader with 10 at once) from
/// DevServer on loopback, against curl fetching the same files ten at a time. Two file sizes show
/// whether memory stays flat as the package grows.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PackageUpdateBenchmarks
{
    internal const int FILES = 1000;
    private const byte KEY = 0x5A;
    private const string PACKAGE = "benchPkg";

    private string m_root = string.Empty;
    private string m_base = string.Empty;
    private PackageManifest m_manifest = null!;
    private WebApplication? m_server;

    [Params(50, 100)]
    public int FileKilobytes { get; set; }

    internal string BaseUrl => m_base;

    internal string Root => m_root;

    internal string CurlFolder => Path.Combine(m_root, "curl");

    /// <summary>The folder the package's files are served from (version, manifest, bundles side by side).</summary>
    internal string ServedFolder => Path.Combine(m_root, "server", "1", "linux", "1.0.0");

    [GlobalSetup]
    public void Setup()
    {
        ResourcePackages.Destroy();
        m_root = Directory.CreateTempSubdirectory("brimvale-update-bench-").FullName;
        string content = Path.Combine(m_root, "content");
        var random = new Random(3);
        for (int i = 0; i < FILES; i++)
        {
            byte[] data = new byte[FileKilobytes * 1024];
            random.NextBytes(data);
            string path = Path.Combine(content, "Assets", "Res", "Data", $"f{i:0000}.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        File.WriteAllText(Path.Combine(content, BundleRules.FILE_NAME), """{"rules":[{"folder":"Assets/Res/Data","pack":"file"}]}""");
        m_manifest = PackageBuilder.Build(content, PACKAGE, "1", ServedFolder, KEY);
        m_server = DevServerHost.Create(0, 0, new GatewayOptions(Path.Combine(m_root, "server"), "1"), new GatewayFaults());
        m_server.StartAsync().GetAwaiter().GetResult();
        m_base = DevServerHost.Addresses(m_server)[0].ToString().TrimEnd('/') + GatewayEndpoints.DEV_PREFIX + "linux/1.0.0";
        Application.streamingAssetsPath = Path.Combine(m_root, "app");
        Application.persistentDataPath = Path.Combine(m_root, "persistent");
        // The engine puts its frame-drained context on the first thread that touches it; no frames run
        // here, so blocking waits on the server must not post back to it.
        SynchronizationContext.SetSynchronizationContext(null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourcePackages.Destroy();
        m_server?.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// With an iteration setup present, BenchmarkDotNet runs the benchmark once per iteration, so
    /// each measured run has the whole package to fetch.
    /// </summary>
    [IterationSetup]
    public void ClearDownloads()
    {
        // The package state is dropped before the files it was built on. A folder that does not
        // exist yet is skipped, as the curl folder is when only PackageUpdate runs.
        ResourcePackages.Destroy();
        foreach (string folder in new[] { Application.persistentDataPath, CurlFolder })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        using Process curl = Process.Start(new ProcessStartInfo("curl", CurlArguments()) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
        }
    }

    /// <summary>curl fetching every bundle of the package ten at a time into <see cref="CurlFolder"/>.</summary>
    internal string[] CurlArguments() => CurlArguments(m_base);

    /// <summary>The same from another server holding the same files under <paramref name="baseUrl"/>.</summary>
    internal string[] CurlArguments(string baseUrl)
    {
        string output = CurlFolder;
        Directory.CreateDirectory(output);
        var config = new StringBuilder();
        foreach (PackageBundle bundle in m_manifest.Bundles)
        {
            config.Append("url = \"").Append(baseUrl).Append('/').Append(bundle.FileName).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(output, bundle.FileName)).Append("\"\n");
        }
        string configPath = Path.Combine(m_root, "curl.cfg");
        File.WriteAllText(configPath, config.ToString());
        return ["--silent", "--fail", "--parallel", "--parallel-max", "10", "--config", configPath];
    }

    [Benchmark]
    public void PackageUpdate() => Update(m_base, FILES);

    /// <summary>The game's own hot update: version, manifest, then every bundle with 10 downloads at once.</summary>
    internal static void Update(string baseUrl, int files)
    {
        ResourcePackages.Initialize();
        ResourcePackage package = ResourcePackages.CreatePackage(PACKAGE);
        var remote = new Remote(baseUrl);
        // The key has to be the one the package was built with. Each step needs the one before:
        // the version names the manifest, and the downloader is created only after that manifest
        // is in place.
        Wait(package.InitializeAsync(new HostPlayModeParameters { DecryptionServices = new ScrambledFileDecryption(KEY), RemoteServices = remote }));
        string version = Wait(package.RequestPackageVersionAsync()).PackageVersion;
        Wait(package.UpdatePackageManifestAsync(version));
        ResourceDownloaderOperation downloader = package.CreateResourceDownloader(10, 3, 60);
        downloader.BeginDownload();
        Wait(downloader);
        // Wait has already thrown if the downloader failed, so what this adds is the count: a run
        // with fewer files to fetch ends in an exception instead of a flattering time.
        if (downloader.Status != OperationStatus.Succeed || downloader.TotalDownloadCount != files)
        {
            throw new InvalidOperationException($"The update failed: {downloader.Error}");
        }
    }

    /// <summary>
    /// Stands in for the frame loop: it calls ResourcePackages.Update about once a millisecond
    /// until the operation is done. It returns the operation itself, so a caller can read results
    /// such as PackageVersion, and throws with the operation's error when it did not succeed.
    /// </summary>
    private static T Wait<T>(T operation) where T : AsyncOperationBase
    {
        while (!operation.IsDone)
        {
            ResourcePackages.Update();
            Thread.Sleep(1);
        }
        return operation.Status == OperationStatus.Succeed ? operation : throw new InvalidOperationException(operation.Error);
    }

    /// <summary>
    /// Both URLs are the same address, so a download that turns to the fallback asks the same
    /// server again.
    /// </summary>
    private sealed class Remote(string root) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => root + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => root + "/" + fileName;
    }
}
