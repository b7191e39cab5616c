/*
 * Takes the package system through version request, manifest update and bundle download against a
 * real web server, and judges the result by the cached files and the access log. InitializeAsync
 * builds version 1 into the app and publishes versions 1 and 2 into one live folder, so the
 * package starts at 1 with 2 on offer. Tests change the live folder, the Temp folder or the nginx
 * configuration first, because the server and the package are started on what they find. The last
 * test puts Python's http.server in place of nginx.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Nginx.Tests;

/// <summary>The package system updating from PackTool's releases behind nginx, configured as the deployment guide says.</summary>
public sealed class NginxPackageTests : IAsyncLifetime
{
    private readonly PackFixture m_f = new();
    /// <summary>
    /// Version 2's bundle of random data. It is null only until InitializeAsync has run, which
    /// xUnit awaits before the test.
    /// </summary>
    private PackageBundle m_noise = null!;

    public Task InitializeAsync()
    {
        m_f.With("Assets/Lua/Main.txt", "main 1").With("Assets/Res/Text/cn.txt", "text 1");
        m_f.PackBuildin("1");
        m_f.PackServer("1");
        // Two hundred equal lines make the Lua bundle shrink strongly under gzip, while the noise
        // below hardly shrinks at all. The compression test relies on the first.
        m_f.With("Assets/Lua/Main.txt", "main 2").With("Assets/Lua/Town.txt", string.Concat(Enumerable.Repeat("local shop = { opens = 8, closes = 20 }\n", 200)));
        var noise = new byte[256 * 1024];
        new Random(3).NextBytes(noise);
        string noisePath = Path.Combine(m_f.Content, "Assets", "Res", "Large", "Noise.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(noisePath)!);
        File.WriteAllBytes(noisePath, noise);
        m_f.PackServer("2");
        m_noise = PackageManifest.ReadFromFolder(m_f.ServerFolder("2"), PackFixture.PACKAGE)!.FindBundle("assets_res_large.bundle")!;
        // Version 2 goes last, since its .version record overwrites that of version 1 and decides
        // what the server offers.
        Publish("1");
        Publish("2");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await m_f.DisposeAsync();

    private string WebRoot => Path.Combine(m_f.Root, "www");

    private string Live => Path.Combine(WebRoot, "QRN", "linux", "1.0.0");

    private string Temp => Path.Combine(Application.persistentDataPath, "yoo", PackFixture.PACKAGE, "Temp");

    private string CacheFiles => Path.Combine(Application.persistentDataPath, "yoo", PackFixture.PACKAGE, "CacheFiles");

    /// <summary>Copies a release into the live folder in the guide's upload order: bundles, manifest files, then the records.</summary>
    private void Publish(string version)
    {
        Directory.CreateDirectory(Live);
        // Lower numbers are copied first, so the .version record appears only after the bundles
        // and the manifest it leads to.
        static int Order(string name) => name.EndsWith(".bundle", StringComparison.Ordinal) ? 0
            : name.EndsWith(".version", StringComparison.Ordinal) ? 2 : name == "Config.txt" ? 3 : 1;
        foreach (string file in Directory.GetFiles(m_f.ServerFolder(version)).OrderBy(path => Order(Path.GetFileName(path))))
        {
            File.Copy(file, Path.Combine(Live, Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>
    /// The prefix is the first folder of the address. "QRN" matches the live folder, and the
    /// redirect test passes "legacy" instead.
    /// </summary>
    private ResourcePackage Init(NginxServer nginx, string prefix = "QRN") => m_f.InitHost(main: new Uri(nginx.Base, prefix + "/linux/1.0.0").ToString());

    /// <summary>
    /// Counts GET lines only, so the HEAD request sent by the partial download test itself does not
    /// disturb its Assert.Single.
    /// </summary>
    private static string[] LinesFor(NginxServer nginx, string file) =>
        nginx.AccessLog.Where(line => line.Contains("\"GET ", StringComparison.Ordinal) && line.Contains(file, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Updates to version 2 and downloads all it lacks. The setUp action runs before BeginDownload,
    /// so its callbacks are in place for the first report.
    /// </summary>
    private static ResourceDownloaderOperation Download(ResourcePackage package, Action<ResourceDownloaderOperation>? setUp = null)
    {
        var manifest = PackFixture.Pump(package.UpdatePackageManifestAsync("2"));
        Assert.True(manifest.Status == OperationStatus.Succeed, manifest.Error);
        ResourceDownloaderOperation downloader = package.CreateResourceDownloader(10, 3, 10);
        setUp?.Invoke(downloader);
        downloader.BeginDownload();
        PackFixture.Pump(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        return downloader;
    }

    [Fact]
    public void Version_2_arrives_compressed_where_it_shrinks_and_the_cache_matches_the_server_byte_for_byte()
    {
        using var nginx = NginxServer.Start(WebRoot);
        ResourcePackage package = Init(nginx);

        Assert.Equal("2", PackFixture.Pump(package.RequestPackageVersionAsync()).PackageVersion);
        Download(package);

        Assert.Equal("main 2", package.LoadAssetSync<TextAsset>("Assets/Lua/Main.txt").GetAssetObject<TextAsset>()!.text);
        // Bundles sent with gzip must be decoded before they are stored, or they would differ from
        // the served files here.
        foreach (string cached in Directory.GetFiles(CacheFiles))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(Live, Path.GetFileName(cached))), File.ReadAllBytes(cached));
        }
        string manifest = Assert.Single(LinesFor(nginx, "_2.json"));
        Assert.Contains("encoding=\"gzip\"", manifest);
        // The scrambled script bundle shrinks as its text would.
        PackageBundle lua = PackageManifest.ReadFromFolder(m_f.ServerFolder("2"), PackFixture.PACKAGE)!.FindBundle("assets_lua.bundle")!;
        string line = Assert.Single(LinesFor(nginx, lua.FileName));
        Assert.Contains("encoding=\"gzip\"", line);
        // The log line ends with bytes sent, range and encoding, so the third part from the end is
        // the byte count. A field added at the end of the log format would shift it.
        Assert.True(long.Parse(line.Split(' ')[^3], System.Globalization.CultureInfo.InvariantCulture) < lua.FileSize / 4, line);
    }

    /// <summary>
    /// The first value chooses what is stored beside the partial file, the second is the status
    /// nginx should answer with.
    /// </summary>
    public static TheoryData<string, string> Validators => new()
    {
        { "etag", "206" },
        { "last-modified", "206" },
        // A compressed answer had no validator: bundle files never change in place, so the rest is asked for all the same.
        { "none", "206" },
        // The file changed since the partial one was written: nginx sends it whole and the download starts again.
        { "stale", "200" },
    };

    [Theory]
    [MemberData(nameof(Validators))]
    public async Task A_partial_download_continues_with_a_range_request_naming_its_validator(string validator, string status)
    {
        using var nginx = NginxServer.Start(WebRoot);
        byte[] served = File.ReadAllBytes(Path.Combine(Live, m_noise.FileName));
        using var client = new HttpClient();
        using HttpResponseMessage head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(nginx.Base, "QRN/linux/1.0.0/" + m_noise.FileName)));
        // The first two cases use what nginx really sends for this file, with the date in "R" form
        // as HTTP writes it. The last is an ETag that does not match the file.
        string? tag = validator switch
        {
            "etag" => head.Headers.ETag!.Tag,
            "last-modified" => head.Content.Headers.LastModified!.Value.ToString("R"),
            "none" => null,
            _ => "\"5a0b0c0d-1\"",
        };
        // Rounds down: of 1001 bytes, 500 count as already received and 501 are left to fetch.
        int half = served.Length / 2;
        Directory.CreateDirectory(Temp);
        // The name must be exactly what the downloader looks for: version, @, served file name and
        // .part, with the validator in a .tag file next to it.
        string partial = Path.Combine(Temp, $"2@{m_noise.FileName}.part");
        File.WriteAllBytes(partial, served[..half]);
        if (tag is not null)
        {
            File.WriteAllText(partial + ".tag", tag);
        }
        // A leftover of version 1 for the same bundle. It must not be resumed, and the empty Temp
        // folder at the end shows that it is removed.
        File.WriteAllText(Path.Combine(Temp, $"1@{m_noise.FileName}.part"), "an older version's partial file");

        ResourcePackage package = Init(nginx);
        var progress = new List<long>();
        ResourceDownloaderOperation downloader = Download(package, d => d.OnDownloadProgressCallback = (_, _, _, bytes) => progress.Add(bytes));

        Assert.Equal(served, File.ReadAllBytes(Path.Combine(CacheFiles, m_noise.FileName)));
        string line = Assert.Single(LinesFor(nginx, m_noise.FileName));
        Assert.Contains($"\" {status} ", line);
        // The range is asked for even in the stale case; there the server answers 200 with the
        // whole file instead.
        Assert.Contains($"range=\"bytes={half}-\"", line);
        // With 206 only the missing part is sent, with 200 the whole file. For 1001 bytes that is
        // 501 or 1001.
        Assert.Contains($" {(status == "206" ? served.Length - half : served.Length)} range=", line);
        Assert.Empty(Directory.GetFiles(Temp));
        // Holds for the restarted download too: the half that was thrown away must not be counted
        // on top.
        Assert.Equal(downloader.TotalDownloadBytes, progress[^1]);
    }

    [Fact]
    public void A_503_with_retry_after_is_waited_out_and_the_loading_view_hears_of_the_wait()
    {
        // While this file exists, bundle requests are answered with 503. The callback below
        // deletes it at the first wait, so a later try gets through.
        string paused = Path.Combine(WebRoot, "bundles-paused");
        File.WriteAllText(paused, string.Empty);
        // Shortens the wait the server asks for from 120 seconds to 1. Replace needs this exact
        // spacing; without a match the test would face the long wait.
        using var nginx = NginxServer.Start(WebRoot, config => config.Replace("503     120;", "503     1;", StringComparison.Ordinal));
        ResourcePackage package = Init(nginx);
        var waits = new List<(string File, float Seconds)>();

        Download(package, d => d.OnRetryWaitCallback = (file, seconds) =>
        {
            waits.Add((file, seconds));
            File.Delete(paused);
        });

        Assert.NotEmpty(waits);
        // The seconds handed to the callback are those from the server's answer, not a delay
        // chosen by the client.
        Assert.All(waits, wait => Assert.Equal(1f, wait.Seconds));
        Assert.Contains(nginx.AccessLog, line => line.Contains(".bundle HTTP/1.1\" 503 ", StringComparison.Ordinal));
        Assert.Contains(LinesFor(nginx, m_noise.FileName), line => line.Contains("\" 200 ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_redirected_folder_is_asked_for_once_and_the_rest_of_the_update_goes_to_the_new_place()
    {
        using var nginx = NginxServer.Start(WebRoot);
        ResourcePackage package = Init(nginx, prefix: "legacy");

        Assert.Equal("2", PackFixture.Pump(package.RequestPackageVersionAsync()).PackageVersion);
        Download(package);

        string[] legacy = nginx.AccessLog.Where(line => line.Contains("GET /legacy/", StringComparison.Ordinal)).ToArray();
        // Only the version request may touch the old folder. Its 301 answer is remembered, so
        // manifest and bundles go straight to /QRN/.
        Assert.Contains(".version", Assert.Single(legacy));
        Assert.Contains("\" 301 ", legacy[0]);
        Assert.Contains(nginx.AccessLog, line => line.Contains("GET /QRN/linux/1.0.0/" + m_noise.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void A_precompressed_version_file_sent_with_content_encoding_gzip_is_decoded()
    {
        string version = Path.Combine(Live, PackageFiles.VersionFileName(PackFixture.PACKAGE));
        // The block closes the stream before nginx starts, because gzip data is complete only once
        // the stream is disposed.
        using (var gz = new GZipStream(File.Create(version + ".gz"), CompressionLevel.Optimal))
        {
            gz.Write("2\n"u8);
        }
        // The plain file says 1 and the compressed one 2, so the answer 2 proves which copy was
        // sent and that it was decoded. The line break after the 2 has to be dropped as well.
        File.WriteAllText(version, "1");
        // As an object store does: the compressed copy goes to every client.
        using var nginx = NginxServer.Start(WebRoot, config => config.Replace("gzip_static on;", "gzip_static always;", StringComparison.Ordinal));
        ResourcePackage package = Init(nginx);

        Assert.Equal("2", PackFixture.Pump(package.RequestPackageVersionAsync()).PackageVersion);
        Assert.Contains("encoding=\"gzip\"", Assert.Single(LinesFor(nginx, ".version")));
    }

    [Fact]
    public void A_version_file_gzipped_but_served_plain_is_refused_saying_what_it_is()
    {
        string version = Path.Combine(Live, PackageFiles.VersionFileName(PackFixture.PACKAGE));
        // Here the gzip data takes the plain file's own name, so nginx sends it as it is, without
        // a Content-Encoding header.
        using (var gz = new GZipStream(File.Create(version), CompressionLevel.Optimal))
        {
            gz.Write("2\n"u8);
        }
        using var nginx = NginxServer.Start(WebRoot);
        var request = PackFixture.Pump(Init(nginx).RequestPackageVersionAsync());

        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains("gzip data served without Content-Encoding: gzip", request.Error);
    }

    /// <summary>
    /// Each value is a file name ending and the number of zero bytes written after a leading "2";
    /// 40 &lt;&lt; 20 is 41,943,040.
    /// </summary>
    public static TheoryData<string, int> Oversized => new()
    {
        { ".version", 5000 },
        { "_2.hash", 5000 },
        { "_2.json", 40 << 20 },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_record_or_manifest_beyond_its_cap_is_refused_as_damaged(string suffix, int size)
    {
        // Single makes sure that the ending fits one live file. Version 1's files end in _1 and do
        // not match.
        string path = Directory.GetFiles(Live).Single(file => file.EndsWith(suffix, StringComparison.Ordinal));
        using (FileStream file = File.Create(path))
        {
            file.Write("2"u8);
            file.Write(new byte[size]);
        }
        using var nginx = NginxServer.Start(WebRoot);
        ResourcePackage package = Init(nginx);

        // The version record is read by the version request, the hash and the manifest by the
        // manifest update.
        AsyncOperationBase step = suffix == ".version"
            ? PackFixture.Pump(package.RequestPackageVersionAsync())
            : PackFixture.Pump(package.UpdatePackageManifestAsync("2"));

        Assert.Equal(OperationStatus.Failed, step.Status);
        Assert.Contains("such a file may have; refused as damaged", step.Error);
        Assert.Equal("1", package.GetPackageVersion());
    }

    [Fact]
    public void Python_http_server_serves_the_update_as_well()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe is closed at the end of the block so
        // that Python can bind to the same one.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("python3", ["-m", "http.server", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--directory", WebRoot])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using Process python = Process.Start(start)!;
        var requests = new List<string>();
        python.ErrorDataReceived += (_, e) =>
        {
            // The handler runs on another thread, so the list is locked here and where it is read.
            // A null line marks the end of the output.
            lock (requests)
            {
                requests.Add(e.Data ?? string.Empty);
            }
        };
        // http.server writes its request log to standard error, which serves here as the access
        // log.
        python.BeginErrorReadLine();
        try
        {
            WaitForPort(port);
            ResourcePackage package = m_f.InitHost(main: $"http://127.0.0.1:{port}/QRN/linux/1.0.0");
            Assert.Equal("2", PackFixture.Pump(package.RequestPackageVersionAsync()).PackageVersion);
            Download(package);
            Assert.Equal("main 2", package.LoadAssetSync<TextAsset>("Assets/Lua/Main.txt").GetAssetObject<TextAsset>()!.text);
        }
        finally
        {
            python.Kill();
            // Without a time limit, WaitForExit also waits until the redirected output has been
            // read to its end, so the list is complete when it is checked below.
            python.WaitForExit();
        }
        lock (requests)
        {
            Assert.Contains(requests, line => line.Contains(m_noise.FileName, StringComparison.Ordinal) && line.Contains("\" 200 ", StringComparison.Ordinal));
        }
    }

    private static void WaitForPort(int port)
    {
        // Tries to connect every 20 ms. After 30 seconds the exception filter no longer matches,
        // so the SocketException leaves the loop and fails the test.
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }
}
