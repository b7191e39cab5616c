using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;



namespace Brimvale.Nginx.Tests;

/// <summary>
/// Debian's nginx, started by a test with the deployment guide's configuration: listening on
/// 127.0.0.1 at a free port, serving <c>root</c> in place of /srv/brimvale, with its own prefix,
/// temp, log and pid files in a temp folder, in the foreground, stopped when disposed.
/// </summary>
internal sealed partial class NginxServer : IDisposable
{
    private readonly Process m_process;
    private readonly string m_prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        m_process = process;
        m_prefix = prefix;
        Base = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
    }

    public Uri Base { get; }

    public string AccessLogPath => Path.Combine(m_prefix, "logs", "brimvale.access.log");

    /// <summary>The guide's access log, one request a line.</summary>
    public string[] AccessLog => File.Exists(AccessLogPath) ? File.ReadAllLines(AccessLogPath) : [];

    /// <summary>The nginx block of docs/deploying.md: the configuration a studio copies.</summary>
    public static string GuideConfiguration()
    {
        string guide = File.ReadAllText(Path.Combine(Repository.Root, "docs", "deploying.md"));
        Match block = GuideBlock().Match(guide);
        Assert.True(block.Success, "docs/deploying.md has no ```nginx block.");
        return block.Groups[1].Value;
    }

    /// <summary>Starts nginx serving <paramref name="root"/>; <paramref name="edit"/> changes the guide's configuration for one fault.</summary>
    public static NginxServer Start(string root, Func<string, string>? edit = null)
    {
        string prefix = Directory.CreateTempSubdirectory("brimvale-nginx-").FullName;
        foreach (string folder in new[] { "logs", "temp", "conf" })
        {
            Directory.CreateDirectory(Path.Combine(prefix, folder));
        }
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            string site = GuideConfiguration()
                .Replace("listen 80;", $"listen 127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)};", StringComparison.Ordinal)
                .Replace("/srv/brimvale", root, StringComparison.Ordinal)
                .Replace("/var/log/nginx", Path.Combine(prefix, "logs"), StringComparison.Ordinal);
            Assert.Contains(root, site);
            site = edit?.Invoke(site) ?? site;
            string temp = Path.Combine(prefix, "temp");
            // As root, nginx's workers would run as nobody, who cannot read the tests' private temp folders.
            string user = Environment.UserName == "root" ? "user root root;\n" : string.Empty;
            string main = $$"""
                {{user}}worker_processes 1;
                daemon off;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/logs/error.log warn;
                events { worker_connections 256; }
                http {
                    client_body_temp_path {{temp}}/body;
                    proxy_temp_path {{temp}}/proxy;
                    fastcgi_temp_path {{temp}}/fastcgi;
                    uwsgi_temp_path {{temp}}/uwsgi;
                    scgi_temp_path {{temp}}/scgi;
                    access_log {{prefix}}/logs/access.log;
                    sendfile on;
                {{site}}
                }
                """;
            string conf = Path.Combine(prefix, "conf", "nginx.conf");
            File.WriteAllText(conf, main);
            var start = new ProcessStartInfo("nginx") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string argument in new[] { "-p", prefix, "-c", conf, "-e", Path.Combine(prefix, "logs", "error.log") })
            {
                start.ArgumentList.Add(argument);
            }
            Process process = Process.Start(start)!;
            if (WaitUntilListening(process, port))
            {
                return new NginxServer(process, prefix, port);
            }
            process.WaitForExit();
            string errors = File.ReadAllText(Path.Combine(prefix, "logs", "error.log"));
            process.Dispose();
            // Another process may take the port between the probe and nginx's bind.
            if (attempt >= 4 || !errors.Contains("Address already in use", StringComparison.Ordinal))
            {
                Assert.Fail($"nginx did not start:\n{errors}\n{main}");
            }
        }
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            // TERM: the master stops its workers and ends.
            using Process stop = Process.Start("kill", ["-TERM", m_process.Id.ToString(CultureInfo.InvariantCulture)]);
            stop.WaitForExit();
            if (!m_process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                m_process.Kill(entireProcessTree: true);
            }
        }
        m_process.Dispose();
        try
        {
            Directory.Delete(m_prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static bool WaitUntilListening(Process process, int port)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    [GeneratedRegex("```nginx\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex GuideBlock();
}
