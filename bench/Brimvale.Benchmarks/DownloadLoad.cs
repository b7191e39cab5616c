/*
 * Serves generated files from a local server and downloads them all at once while frames run. The
 * constructor writes the files, keeps their bytes in memory, starts the server and prepares the
 * engine's global state. Run queues every download, then drives the frame loop until the callbacks
 * have counted them all, and compares each file with the bytes in memory. It can be called
 * repeatedly, because it removes its targets after a good run. Dispose must come last, since it
 * stops the server and deletes the folder.
 */
using System.Diagnostics;
using Brimvale.DevServer;
using Brimvale.DevServer.Gateway;
using Brimvale.Engine;
using Brimvale.Services;
using Microsoft.AspNetCore.Builder;
using Debug = Brimvale.Engine.Debug;

namespace Brimvale.Benchmarks;

/// <summary>
/// 1,000 downloads started in one frame from DevServer's gateway through HTTPManager.DownloadFile,
/// with the frame loop running at 60 frames a second; every file is checked when all have arrived.
/// </summary>
public sealed class DownloadLoad : IDisposable
{
    public const int DOWNLOADS = 1_000;
    public const int FILE_BYTES = 32 * 1024;

    /// <summary>All 1,000 arrive, whole, within this time.</summary>
    public static readonly TimeSpan TOTAL_BOUND = TimeSpan.FromSeconds(5);

    /// <summary>No frame (the polling of 1,000 requests included) takes longer than two frames at 60 Hz.</summary>
    public static readonly TimeSpan FRAME_BOUND = TimeSpan.FromMilliseconds(2000.0 / 60);

    /// <summary>
    /// Both the time step handed to the frame loop and the least time each pass of the loop in Run
    /// should take.
    /// </summary>
    private static readonly TimeSpan s_frame = TimeSpan.FromSeconds(1.0 / 60);

    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "brimvale-bench-" + Guid.NewGuid().ToString("N"));
    private readonly WebApplication m_server;
    private readonly Uri m_gateway;
    private readonly byte[][] m_files = new byte[DOWNLOADS][];

    public DownloadLoad()
    {
        string version = Path.Combine(m_folder, "server", "1");
        Directory.CreateDirectory(version);
        // A fixed seed gives the same file contents on every run, 1,000 x 32,768 bytes in all.
        var random = new Random(5);
        for (int i = 0; i < DOWNLOADS; i++)
        {
            m_files[i] = new byte[FILE_BYTES];
            random.NextBytes(m_files[i]);
            File.WriteAllBytes(Path.Combine(version, $"f{i}.bin"), m_files[i]);
        }
        m_server = DevServerHost.Create(0, 0, new GatewayOptions(Path.Combine(m_folder, "server"), "1"), new GatewayFaults());
        m_server.StartAsync().GetAwaiter().GetResult();
        // The address is asked for only once the server has started. File names are later resolved
        // against this Uri, which replaces whatever follows its last slash, so the prefix has to
        // end in one to be kept.
        m_gateway = new Uri(DevServerHost.Addresses(m_server)[0], GatewayEndpoints.DEV_PREFIX);
        FrameLoop.Reset();
        // Cleared after the reset so that awaits in the calling code do not wait for a context
        // that is served only while frames run.
        SynchronizationContext.SetSynchronizationContext(null);
        Debug.FilterLogType = LogType.Assert;
    }

    /// <summary>Downloads every file once; gives the time until the last arrived and the longest frame.</summary>
    public (TimeSpan Total, TimeSpan LongestFrame) Run()
    {
        string targets = Path.Combine(m_folder, "downloads");
        Directory.CreateDirectory(targets);
        int finished = 0;
        var failures = new List<string>();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < DOWNLOADS; i++)
        {
            HTTPManager.Instance.DownloadFile(new Uri(m_gateway, $"f{i}.bin").ToString(), Path.Combine(targets, $"f{i}.bin"), request =>
            {
                // Failures count as finished too, otherwise one failed download would keep the
                // loop waiting until the timeout. Neither the counter nor the list is locked, so
                // this relies on callbacks running on the thread that runs the frames.
                finished++;
                if (request.result != WebRequestResult.Success)
                {
                    failures.Add(request.error ?? request.result.ToString());
                }
            }, null, 30);
        }
        TimeSpan longest = TimeSpan.Zero;
        while (finished < DOWNLOADS)
        {
            // Only the frame itself is timed, before the sleep. A 5 ms frame is recorded as 5 ms
            // and then sleeps for about 11.7 ms; one longer than 16.7 ms does not sleep.
            long frameStart = Stopwatch.GetTimestamp();
            FrameLoop.RunFrame((float)s_frame.TotalSeconds);
            TimeSpan frame = Stopwatch.GetElapsedTime(frameStart);
            longest = frame > longest ? frame : longest;
            if (frame < s_frame)
            {
                Thread.Sleep(s_frame - frame);
            }
            if (Stopwatch.GetElapsedTime(start) > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException($"{finished} of {DOWNLOADS} downloads ended in two minutes.");
            }
        }
        // Taken before the files are read back, so checking them does not count. It does include
        // queuing the downloads and the sleeps between frames.
        TimeSpan total = Stopwatch.GetElapsedTime(start);
        if (failures.Count > 0)
        {
            throw new InvalidOperationException($"{failures.Count} downloads failed, the first: {failures[0]}");
        }
        for (int i = 0; i < DOWNLOADS; i++)
        {
            if (!File.ReadAllBytes(Path.Combine(targets, $"f{i}.bin")).AsSpan().SequenceEqual(m_files[i]))
            {
                throw new InvalidOperationException($"Download f{i}.bin arrived damaged.");
            }
        }
        Directory.Delete(targets, recursive: true);
        return (total, longest);
    }

    /// <summary>
    /// The server stops before its folder is deleted, as it serves files from there. The log filter
    /// is set to Log, not to whatever it was before the constructor.
    /// </summary>
    public void Dispose()
    {
        m_server.StopAsync().GetAwaiter().GetResult();
        m_server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        FrameLoop.Reset();
        Debug.FilterLogType = LogType.Log;
        Directory.Delete(m_folder, recursive: true);
    }
}
