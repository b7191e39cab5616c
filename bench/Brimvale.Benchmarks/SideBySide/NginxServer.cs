/*
 * Starts a private nginx process with a generated configuration and makes the given folders
 * available under BaseUrl. The constructor picks a port, writes the configuration, starts nginx
 * and returns only once a connection succeeds, so callers can send requests at once. Dispose ends
 * the process before deleting its folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// nginx serving folders on loopback, as operators serve packages: a configuration of its own in a
/// temporary folder, on a port that was free a moment ago, stopped when disposed.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("brimvale-nginx-").FullName;
    private readonly Process m_process;

    /// <summary>Serves each folder at its URL path ("/pkg/" → a folder); the base address is "http://127.0.0.1:port".</summary>
    public NginxServer(IReadOnlyDictionary<string, string> locations)
    {
        int port = FreePort();
        // With one slash ending the alias, location "/package/" maps /package/a.bin to a.bin
        // directly inside the folder.
        string served = string.Concat(locations.Select(l => $"    location {l.Key} {{ alias {l.Value.TrimEnd('/')}/; }}\n"));
        // Temporary folders are created for their owner alone, so the workers run as root to read
        // them. The temp paths keep nginx's working files inside this folder.
        File.WriteAllText(Path.Combine(m_folder, "nginx.conf"), $$"""
            daemon off;
            user root;
            worker_processes 2;
            error_log {{m_folder}}/error.log;
            pid {{m_folder}}/nginx.pid;
            events { worker_connections 1024; }
            http {
              access_log off;
              sendfile on;
              tcp_nopush on;
              client_body_temp_path {{m_folder}}/body;
              proxy_temp_path {{m_folder}}/proxy;
              fastcgi_temp_path {{m_folder}}/fastcgi;
              uwsgi_temp_path {{m_folder}}/uwsgi;
              scgi_temp_path {{m_folder}}/scgi;
              server {
                listen 127.0.0.1:{{port}};
            {{served}}  }
            }
            """);
        // With the daemon mode off, this process stays the nginx master, which HasExited and Kill
        // depend on.
        m_process = Process.Start(new ProcessStartInfo("nginx", ["-p", m_folder, "-c", Path.Combine(m_folder, "nginx.conf")]) { UseShellExecute = false })!;
        BaseUrl = $"http://127.0.0.1:{port}";
        WaitUntilListening(port);
    }

    public string BaseUrl { get; }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            // The workers are children of the master, so the whole tree is killed.
            m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit();
        }
        m_process.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener is closed on return so that nginx can bind
        // the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void WaitUntilListening(int port)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(10) && !m_process.HasExited)
            {
                // Retries for up to 10 seconds while nginx is alive; after that, or once it has
                // exited, the filter fails and the next catch reports its log.
                Thread.Sleep(20);
            }
            catch (SocketException e)
            {
                string log = Path.Combine(m_folder, "error.log");
                throw new InvalidOperationException($"nginx did not start: {(File.Exists(log) ? File.ReadAllText(log) : e.Message)}", e);
            }
        }
    }
}
