using System.Collections.Concurrent;

namespace Brimvale.Packages;

/// <summary>
/// Downloads the files a manifest needs and the device lacks, several at once, each tried again after a
/// failure, after a wait that grows with each try (or what the server's Retry-After asks, up to a cap).
/// A file that fails every try is reported through <see cref="OnDownloadErrorCallback"/>, the
/// other downloads stop and the operation fails; files that arrived stay in the cache. Callbacks run on
/// the main thread; progress is reported at most once a poll.
/// </summary>
public sealed class ResourceDownloaderOperation : AsyncOperationBase
{
    private readonly BundleSource? m_source;
    private readonly PackageBundle[] m_bundles;
    private readonly int m_maxConcurrent;
    private readonly int m_retries;
    private readonly int m_timeout;
    private readonly ConcurrentQueue<(string FileName, string Error)> m_errors = new();
    private readonly ConcurrentQueue<(string FileName, float Seconds)> m_waits = new();
    private long m_bytes;
    private int m_count;
    private readonly Action? m_onSucceeded;
    private (int Count, long Bytes) m_reported = (-1, -1);

    internal ResourceDownloaderOperation(BundleSource? source, PackageBundle[] bundles, int downloadingMaxNumber, int failedTryAgain, int timeout, Action? onSucceeded)
    {
        m_source = source;
        m_onSucceeded = onSucceeded;
        m_bundles = bundles;
        m_maxConcurrent = Math.Max(1, downloadingMaxNumber);
        m_retries = Math.Max(0, failedTryAgain);
        m_timeout = Math.Max(1, timeout);
        TotalDownloadCount = bundles.Length;
        TotalDownloadBytes = bundles.Sum(bundle => bundle.FileSize);
    }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount => Volatile.Read(ref m_count);

    public long CurrentDownloadBytes => Interlocked.Read(ref m_bytes);

    /// <summary>(file name, error) for a file that failed every try.</summary>
    public Action<string, string>? OnDownloadErrorCallback { get; set; }

    /// <summary>(total count, current count, total bytes, current bytes).</summary>
    public Action<int, int, long, long>? OnDownloadProgressCallback { get; set; }

    /// <summary>(file name, seconds) when a failed file waits before its next try.</summary>
    public Action<string, float>? OnRetryWaitCallback { get; set; }

    /// <summary>Starts the downloads; a second call does nothing.</summary>
    public void BeginDownload()
    {
        if (Status == OperationStatus.None)
        {
            Begin(DownloadAll);
        }
    }

    protected override void OnSucceeded() => m_onSucceeded?.Invoke();

    protected override void OnPoll()
    {
        while (m_waits.TryDequeue(out var wait))
        {
            OnRetryWaitCallback?.Invoke(wait.FileName, wait.Seconds);
        }
        while (m_errors.TryDequeue(out var error))
        {
            OnDownloadErrorCallback?.Invoke(error.FileName, error.Error);
        }
        var now = (CurrentDownloadCount, CurrentDownloadBytes);
        if (now != m_reported)
        {
            m_reported = now;
            OnDownloadProgressCallback?.Invoke(TotalDownloadCount, now.Item1, TotalDownloadBytes, now.Item2);
        }
    }

    private async Task DownloadAll()
    {
        if (m_bundles.Length == 0)
        {
            return;
        }
        var queue = new ConcurrentQueue<PackageBundle>(m_bundles);
        using var stop = new CancellationTokenSource();
        string? failure = null;
        async Task Worker()
        {
            while (!stop.IsCancellationRequested && queue.TryDequeue(out PackageBundle? bundle))
            {
                string? error = await DownloadOne(bundle, stop.Token).ConfigureAwait(false);
                if (error is not null && !stop.IsCancellationRequested)
                {
                    if (Interlocked.CompareExchange(ref failure, $"{bundle.FileName}: {error}", null) is null)
                    {
                        m_errors.Enqueue((bundle.FileName, error));
                        stop.Cancel();
                    }
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, Math.Min(m_maxConcurrent, m_bundles.Length)).Select(_ => Task.Run(Worker))).ConfigureAwait(false);
        if (failure is not null)
        {
            throw new PackageException($"Download failed: {failure}");
        }
    }

    /// <summary>Null on success, otherwise the last try's error.</summary>
    private async Task<string?> DownloadOne(PackageBundle bundle, CancellationToken stop)
    {
        string error = string.Empty;
        for (int attempt = 0; attempt <= m_retries; attempt++)
        {
            try
            {
                await m_source!.DownloadAsync(bundle, m_timeout, bytes => Interlocked.Add(ref m_bytes, bytes), stop).ConfigureAwait(false);
                Interlocked.Increment(ref m_count);
                return null;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return "cancelled";
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                error = e.Message;
                Brimvale.Engine.Debug.LogWarning($"Download of {bundle.FileName} failed (try {attempt + 1} of {m_retries + 1}): {error}");
                if (attempt == m_retries)
                {
                    break;
                }
                TimeSpan wait = RetryDelay.After(attempt, RemoteStatusException.RetryAfterOf(e), Random.Shared);
                m_waits.Enqueue((bundle.FileName, (float)wait.TotalSeconds));
                try
                {
                    await Task.Delay(wait, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return "cancelled";
                }
            }
        }
        return error;
    }
}
