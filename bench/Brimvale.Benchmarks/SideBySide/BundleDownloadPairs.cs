/*
 * Builds a package of one large bundle in a temporary folder, serves it with nginx, and yields a
 * single pair that downloads it with our updater and with curl. The constructor does all the
 * preparation; the downloads run only when the pair's delegates are called, so the suite must stay
 * undisposed until then.
 */
using Brimvale.Packages;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// The package downloader on one large file, whole process against whole process: a package of one
/// 100 MiB bundle (version, manifest, then the bundle written, CRC'd and hashed as it arrives) against
/// curl fetching the same file, from nginx on loopback.
/// </summary>
internal sealed class BundleDownloadPairs : IPairSuite
{
    private const byte KEY = 0x5A;
    private const string PACKAGE = "benchPkg";

    private readonly string m_root = Directory.CreateTempSubdirectory("brimvale-bundle-bench-").FullName;
    private readonly NginxServer m_nginx;
    private readonly PackageBundle m_bundle;

    public BundleDownloadPairs()
    {
        string data = Path.Combine(m_root, "content", "Assets", "Res", "Big", "big.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(data)!);
        // One random 1 MiB block is written 100 times; the fixed seed gives the same content on
        // each run.
        byte[] block = new byte[1 << 20];
        new Random(5).NextBytes(block);
        using (FileStream file = File.Create(data))
        {
            for (int i = 0; i < 100; i++)
            {
                file.Write(block);
            }
        }
        string served = Path.Combine(m_root, "server");
        // Single throws unless the build gives exactly one bundle, which the curl side relies on
        // for its file name.
        m_bundle = PackageBuilder.Build(Path.Combine(m_root, "content"), PACKAGE, "1", served, KEY).Bundles.Single();
        m_nginx = new NginxServer(new Dictionary<string, string> { ["/package/"] = served });
    }

    public IEnumerable<Pair> Pairs()
    {
        string package = $"{m_nginx.BaseUrl}/package";
        string target = Path.Combine(m_root, "curl.bin");
        // The CPU aim of 0.5 allows ours twice curl's CPU, and 1 / 3.0 three times its memory.
        yield return new Pair("package download, one 100 MiB bundle from nginx", "whole process from nginx on loopback: ours ahead of time / curl",
            () => Fresh(() => TimedProcess.Self(WholeProcessWork.UPDATE, package, Path.Combine(m_root, "ours"), "1")),
            () => TimedProcess.Run("curl", "-sSf", "-o", target, $"{package}/{m_bundle.FileName}"),
            Aim.AtLeast(1.0))
        { Cpu = Aim.AtLeast(0.5), Memory = Aim.AtLeast(1 / 3.0) };
    }

    public void Dispose()
    {
        m_nginx.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// Removes the previous download first, so that each run fetches the bundle again; curl simply
    /// overwrites its target.
    /// </summary>
    private Sample Fresh(Func<Sample> run)
    {
        string ours = Path.Combine(m_root, "ours");
        if (Directory.Exists(ours))
        {
            Directory.Delete(ours, recursive: true);
        }
        return run();
    }
}
