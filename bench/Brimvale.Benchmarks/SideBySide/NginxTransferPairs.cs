/*
 * Downloads two packages from one nginx process, each with our updater and with curl: a single
 * large bundle under /big and a many-file package under /files. The constructor sets up the update
 * benchmark's files, builds the large package and starts the server. Pairs then describes the
 * runs, with Fresh clearing old downloads before those that need an empty folder. Dispose stops
 * nginx before removing the folders it serves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brimvale.Packages;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Transfers from Debian's nginx serving a package's server folder, whole process against whole
/// process: a package of one 100 MiB bundle (the game's package downloader against curl fetching the
/// same file) and the 1,000-file update (10 at once on both sides). The same server serves both sides.
/// </summary>
internal sealed class NginxTransferPairs : IPairSuite
{
    private const byte KEY = 0x5A;
    private const string PACKAGE = "benchPkg";

    private readonly PackageUpdateBenchmarks _update = new() { FileKilobytes = 100 };
    private readonly string _root = Directory.CreateTempSubdirectory("brimvale-nginx-bench-").FullName;
    private readonly Process _nginx;
    private readonly string _base;
    private readonly string _bigBase;
    private readonly PackageBundle _big;

    public NginxTransferPairs()
    {
        // Must run first, as the folder served under /files is found below _update.Root.
        _update.Setup();
        string content = Path.Combine(_root, "content");
        string data = Path.Combine(content, "Assets", "Res", "Big", "big.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(data)!);
        byte[] block = new byte[1 << 20];
        new Random(5).NextBytes(block);
        using (FileStream file = File.Create(data))
        {
            for (int i = 0; i < 100; i++)
            {
                file.Write(block);
            }
        }
        PackageManifest big = PackageBuilder.Build(content, PACKAGE, "1", Path.Combine(_root, "www", "big"), KEY);
        // Exactly one bundle is expected, since curl fetches just this file.
        _big = big.Bundles.Single();
        // The 1,000-file package is the one the DevServer rows fetch, served from its own folder.
        string files = Path.Combine(_update.Root, "server", "1", "linux", "1.0.0");
        (_nginx, int port) = StartNginx(Path.Combine(_root, "www"), files);
        _base = $"http://127.0.0.1:{port}/files";
        _bigBase = $"http://127.0.0.1:{port}/big";
    }

    public IEnumerable<Pair> Pairs()
    {
        string target = Path.Combine(_root, "curl-big.bin");
        // Only our side needs Fresh here, because curl overwrites its single target file.
        yield return new Pair("package download, one 100 MiB bundle from nginx (whole process)",
            () => Fresh(() => TimedProcess.Self(WholeProcessWork.UPDATE, _bigBase, Path.Combine(_root, "ours"), "1")),
            () => TimedProcess.Run("curl", "-sSf", "-o", target, _bigBase + "/" + _big.FileName),
            1.0, CpuAim: 2.0, Memory: true);
        // curl's arguments are built inside the delegate, after Fresh has deleted the folder that
        // CurlArguments creates again, and before the curl process starts.
        yield return new Pair("hot update 1,000 files / 100 MiB from nginx (whole process)",
            () => Fresh(() => TimedProcess.Self(WholeProcessWork.UPDATE, _base, Path.Combine(_root, "ours"))),
            () => Fresh(() => TimedProcess.Run("curl", CurlArguments())),
            1.0, CpuAim: 2.0, Memory: true);
    }

    public void Dispose()
    {
        // TERM lets the nginx master shut down its workers itself, whereas Process.Kill would end
        // the master alone at once.
        using (Process stop = Process.Start("kill", ["-TERM", _nginx.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            stop.WaitForExit();
        }
        _nginx.WaitForExit();
        _nginx.Dispose();
        _update.Cleanup();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Clears both sides' folders whichever side is about to run, so files left by an earlier run
    /// cannot stand in for a download.
    /// </summary>
    private Sample Fresh(Func<Sample> run)
    {
        foreach (string folder in new[] { Path.Combine(_root, "ours"), Path.Combine(_root, "curl") })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        return run();
    }

    /// <summary>curl fetching the same 1,000 bundles from nginx, ten at a time.</summary>
    private string[] CurlArguments()
    {
        string output = Path.Combine(_root, "curl");
        Directory.CreateDirectory(output);
        // The list comes from the manifest in the served folder, so curl asks for the same bundles
        // the server holds.
        PackageManifest manifest = PackageManifest.ReadFromFolder(Path.Combine(_update.Root, "server", "1", "linux", "1.0.0"), PACKAGE)!;
        var config = new StringBuilder();
        foreach (PackageBundle bundle in manifest.Bundles)
        {
            // Each bundle adds a url line and then an output line; curl matches them in that
            // order, so they must stay in pairs.
            config.Append("url = \"").Append(_base).Append('/').Append(bundle.FileName).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(output, bundle.FileName)).Append("\"\n");
        }
        string path = Path.Combine(_root, "curl.cfg");
        File.WriteAllText(path, config.ToString());
        // With --fail an HTTP error makes curl fail instead of saving the error page as a bundle.
        return ["--silent", "--fail", "--parallel", "--parallel-max", "10", "--config", path];
    }

    private static (Process Nginx, int Port) StartNginx(string www, string files)
    {
        // The path goes through www, which therefore has to exist already; building the large
        // package below it comes first in the constructor.
        string prefix = Path.Combine(www, "..", "nginx");
        // nginx does not create the folder of its error log, so it is made before the start.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // Stopped explicitly because the using would hold the port until the method returns, and
        // nginx has to bind it before then.
        probe.Stop();
        // An nginx started as root would otherwise run its workers under an unprivileged account,
        // which could not read the owner-only temporary folder. For other users the workers keep
        // the current account and the line stays empty.
        string user = Environment.UserName == "root" ? "user root root;" : string.Empty;
        string conf = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(conf, $$"""
            {{user}}
            worker_processes 2;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log;
            events { worker_connections 512; }
            http {
                access_log off;
                sendfile on;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    location /big/ { alias {{www}}/big/; }
                    location /files/ { alias {{files}}/; }
                }
            }
            """);
        // The -e option sets the error log from the very start, before the configuration has been
        // read.
        Process nginx = Process.Start("nginx", ["-p", prefix, "-c", conf, "-e", Path.Combine(prefix, "logs", "error.log")]);
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return (nginx, port);
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !nginx.HasExited)
            {
                // Retries for up to 30 seconds while nginx is running; once the filter fails, the
                // SocketException goes to the caller.
                Thread.Sleep(20);
            }
        }
    }
}
