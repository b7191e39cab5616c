using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Services;
using Brimvale.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Debug = Brimvale.Engine.Debug;

namespace Brimvale.Benchmarks;

/// <summary>
/// A file download from a loopback server into a file: curl (the baseline) against the engine's
/// web request and against HTTPManager.DownloadFile with the frame loop running (log filtered as in
/// a release build). Allocations stay flat as the file grows when the body is streamed.
/// </summary>
[MemoryDiagnoser]
public class HttpDownloadBenchmarks
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "brimvale-bench-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer? m_server;
    private string m_url = string.Empty;

    [Params(10, 100)]
    public int SizeMB { get; set; }

    internal string Url => m_url;

    /// <summary>The file the server sends.</summary>
    internal string SourcePath => Path.Combine(m_folder, "source.bin");

    private string Target => Path.Combine(m_folder, "download.bin");

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(m_folder);
        string source = SourcePath;
        byte[] block = new byte[1024 * 1024];
        new Random(1).NextBytes(block);
        using (FileStream file = File.Create(source))
        {
            for (int i = 0; i < SizeMB; i++)
            {
                file.Write(block);
            }
        }
        m_server = LoopbackServer.StartAsync(app => app.MapGet("/file", () => Results.File(source, "application/octet-stream"))).GetAwaiter().GetResult();
        m_url = m_server.Url("/file");
        FrameLoop.Reset();
        // The engine's main-thread context drains only inside frames; the harness's own awaits must not wait for one.
        SynchronizationContext.SetSynchronizationContext(null);
        Debug.FilterLogType = LogType.Assert;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_server!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        FrameLoop.Reset();
        SynchronizationContext.SetSynchronizationContext(null);
        Debug.FilterLogType = LogType.Log;
        Directory.Delete(m_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        using Process curl = Process.Start(new ProcessStartInfo("curl", ["-sSf", "-o", Target, m_url]))!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with exit code {curl.ExitCode}");
        }
    }

    [Benchmark]
    public void WebRequestToFile()
    {
        using var request = new WebRequest(m_url, "GET", new DownloadHandlerFile(Target));
        request.SendWebRequest().WaitForCompletion();
        if (request.result != WebRequestResult.Success)
        {
            throw new InvalidOperationException(request.error);
        }
    }

    [Benchmark]
    public void HTTPManagerDownloadFile() => DownloadWithManager(m_url, Target, TimeSpan.Zero);

    /// <summary>
    /// The game's own download: HTTPManager into a file, the frame loop running until it ends, one
    /// frame per <paramref name="framePeriod"/> (zero: as fast as frames go).
    /// </summary>
    internal static void DownloadWithManager(string url, string target, TimeSpan framePeriod)
    {
        WebRequest? finished = null;
        HTTPManager.Instance.DownloadFile(url, target, r => finished = r, null, 0);
        var clock = Stopwatch.StartNew();
        for (int frame = 1; finished is null; frame++)
        {
            FrameLoop.RunFrame(1f / 60f);
            TimeSpan wait = framePeriod * frame - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }
        if (finished.result != WebRequestResult.Success)
        {
            throw new InvalidOperationException(finished.error);
        }
    }
}
