namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Transfers from a loopback server in this process, whole process against whole process: a 100 MiB
/// download (the game's HTTPManager against curl) and a hot update of 1,000 files of 100 KiB (the
/// game's downloader, 10 at once, against curl fetching the same files 10 at a time).
/// </summary>
internal sealed class TransferPairs : IPairSuite
{
    private readonly HttpDownloadBenchmarks m_download = new() { SizeMB = 100 };
    private readonly PackageUpdateBenchmarks m_update = new() { FileKilobytes = 100 };
    private readonly string m_target = Path.Combine(Path.GetTempPath(), $"brimvale-side-{Guid.NewGuid():N}.bin");

    public TransferPairs()
    {
        m_download.Setup();
        m_update.Setup();
    }

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("download 100 MiB (whole process)",
            () => TimedProcess.Self(WholeProcessWork.DOWNLOAD, m_download.Url, m_target),
            () => TimedProcess.Run("curl", "-sSf", "-o", m_target, m_download.Url),
            1.0, CpuAim: 2.0, Memory: true);
        yield return new Pair("hot update 1,000 files / 100 MiB (whole process)",
            () => Fresh(() => TimedProcess.Self(WholeProcessWork.UPDATE, m_update.BaseUrl, m_update.Root)),
            () => Fresh(() => TimedProcess.Run("curl", m_update.CurlArguments())),
            1.0, CpuAim: 2.0, Memory: true);
    }

    public void Dispose()
    {
        m_download.Cleanup();
        m_update.Cleanup();
        File.Delete(m_target);
    }

    private Sample Fresh(Func<Sample> run)
    {
        m_update.ClearDownloads();
        return run();
    }
}
