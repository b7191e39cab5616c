using Brimvale.Resources;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Transfers on loopback, whole process against whole process: a 100 MiB download (the game's
/// HTTPManager against curl) and a hot update of 1,000 files of 100 KiB (the game's downloader, 10
/// at once, against curl fetching the same files 10 at a time), each from DevServer (in this
/// process) and from nginx serving the same files.
/// </summary>
internal sealed class TransferPairs : IPairSuite
{
    private readonly HttpDownloadBenchmarks m_download = new() { SizeMB = 100 };
    private readonly PackageUpdateBenchmarks m_update = new() { FileKilobytes = 100 };
    private readonly string m_target = Path.Combine(Path.GetTempPath(), $"brimvale-side-{Guid.NewGuid():N}.bin");
    private readonly NginxServer m_nginx;

    public TransferPairs()
    {
        m_download.Setup();
        m_update.Setup();
        m_nginx = new NginxServer(new Dictionary<string, string>
        {
            ["/download/"] = Path.GetDirectoryName(m_download.SourcePath)!,
            ["/package/"] = m_update.ServedFolder,
        });
    }

    public IEnumerable<Pair> Pairs()
    {
        string nginxDownload = $"{m_nginx.BaseUrl}/download/{Path.GetFileName(m_download.SourcePath)}";
        string nginxPackage = $"{m_nginx.BaseUrl}/package";
        foreach ((string server, string download, string package) in new[] { ("DevServer", m_download.Url, m_update.BaseUrl), ("nginx", nginxDownload, nginxPackage) })
        {
            string boundary = $"whole process from {server} on loopback: ours ahead of time / curl";
            yield return new Pair($"download 100 MiB from {server}", boundary,
                () => TimedProcess.Self(WholeProcessWork.DOWNLOAD, download, m_target),
                () => TimedProcess.Run("curl", "-sSf", "-o", m_target, download),
                Aim.AtLeast(1.0))
            { Cpu = Aim.AtLeast(0.5), Memory = Aim.AtLeast(1 / 3.0) };
            yield return new Pair($"hot update 1,000 files / 100 MiB from {server}", boundary + " --parallel-max 10",
                () => Fresh(() => TimedProcess.Self(WholeProcessWork.UPDATE, package, m_update.Root)),
                () => Fresh(() => TimedProcess.Run("curl", m_update.CurlArguments(package))),
                Aim.AtLeast(1.0))
            { Cpu = Aim.AtLeast(0.5), Memory = Aim.AtLeast(1 / 3.0) };
        }
    }

    public void Dispose()
    {
        m_nginx.Dispose();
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
