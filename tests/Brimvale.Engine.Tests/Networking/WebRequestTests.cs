/*
 * Exercises WebRequest and its download and upload handlers over real HTTP against a local server
 * that the tests of the class share. Most tests build a request, pass it to Send, which blocks
 * until it has finished, and then read result, error, status, headers and body from the same
 * object. Tests that look at a transfer midway use a gate instead: the server holds the exchange
 * until Open is called, while WaitUntil polls the byte counters. Failures of the transfer are
 * expected in result and error, while misuse of the API is expected to throw.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;

namespace Brimvale.Engine.Tests.Networking;

public sealed class WebRequestTests : IClassFixture<WebServerFixture>, IDisposable
{
    private readonly WebServerFixture m_server;
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets a folder of its own.
    /// Tests can therefore assert on the complete contents of the folder, and Dispose can delete it
    /// with all that is in it.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "brimvale-web-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests(WebServerFixture server)
    {
        m_server = server;
        Directory.CreateDirectory(m_folder);
    }

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void Get_keeps_body_status_and_headers()
    {
        using WebRequest request = Send(WebRequest.Get(m_server.Url("/text")));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        // The text has 11 characters but 12 bytes, because ö takes two in UTF-8. Content-Length
        // and downloadedBytes below count bytes.
        Assert.Equal("hello wörld", request.downloadHandler!.text);
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal("12", request.GetResponseHeader("Content-Length"));
        Assert.Equal("yes", request.GetResponseHeaders()!["X-Test"]);
        Assert.Equal(12UL, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(1f, request.uploadProgress);
    }

    /// <summary>
    /// Each row gives the path or marker, the result, the status code and the start of the error.
    /// The code is 0 when no response came; /short keeps 200 because its headers had arrived before
    /// the body broke off.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string> Failures() => new()
    {
        { "/status/404", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found" },
        { "/status/500", WebRequestResult.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error" },
        { "/short", WebRequestResult.ConnectionError, 200, "Response ended early: received 10 of 100 bytes" },
        { "refused", WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: Connection refused" },
        { "not a url", WebRequestResult.ConnectionError, 0, "Malformed URL: 'not a url' is not an absolute http or https address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_give_result_code_and_error(string path, WebRequestResult result, long code, string error)
    {
        // The two markers stand for addresses the shared server cannot provide: a port nobody
        // listens on, and text that is no URL. Other rows are paths on the server.
        string url = path switch
        {
            "refused" => $"http://127.0.0.1:{ClosedPort()}/x",
            "not a url" => path,
            _ => m_server.Url(path),
        };

        using WebRequest request = Send(WebRequest.Get(url));

        // Only the start is compared, so detail after it may differ. This assertion comes first
        // because its message shows the actual error, which explains a wrong result or code better
        // than those values do.
        Assert.True(request.error!.StartsWith(error, StringComparison.Ordinal), request.error);
        Assert.Equal(result, request.result);
        Assert.Equal(code, request.responseCode);
    }

    [Fact]
    public void Error_status_keeps_its_body_in_memory()
    {
        using WebRequest request = Send(WebRequest.Get(m_server.Url("/status/404")));

        Assert.Equal("error body 404", request.downloadHandler!.text);
    }

    [Fact]
    public void Body_without_content_length_arrives_whole()
    {
        using WebRequest request = Send(WebRequest.Get(m_server.Url("/chunked")));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("one,two,three", request.downloadHandler!.text);
        Assert.Null(request.GetResponseHeader("Content-Length"));
        // Without a Content-Length there is no total to divide by, yet a finished download must
        // still report full progress.
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public void Gzip_body_is_decompressed()
    {
        var request = WebRequest.Get(m_server.Url("/gzip"));
        request.SetRequestHeader("Accept-Encoding", "gzip");
        using (Send(request))
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            // The expected text is 16,000 characters long, so a handler that kept the compressed
            // bytes would fail here.
            Assert.Equal(string.Concat(Enumerable.Repeat("compressed text ", 1000)), request.downloadHandler!.text);
        }
    }

    [Fact]
    public void Time_out_ends_a_hanging_request()
    {
        var request = WebRequest.Get(m_server.Url("/hang"));
        request.timeout = 1;

        using (Send(request))
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Equal("Request timeout", request.error);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Time_out_of_zero_or_less_sets_no_limit(int timeout)
    {
        string gate = m_server.NewGate();
        var request = WebRequest.Get(m_server.Url($"/gated/{gate}/1000"));
        request.timeout = timeout;

        WebRequestAsyncOperation operation = request.SendWebRequest();
        // The server stops halfway, at 500 of 1000 bytes, until the gate opens. The request is
        // thus caught in flight with a timeout of 0 or -1, and would end in an error if that
        // counted as a limit already passed.
        WaitUntil(() => request.downloadedBytes == 500, "the first half");
        m_server.Open(gate);
        operation.WaitForCompletion();

        using (request)
        {
            Assert.Equal(WebRequestResult.Success, request.result);
        }
    }

    [Fact]
    public void Progress_follows_the_body_while_it_arrives()
    {
        string gate = m_server.NewGate();
        var request = WebRequest.Get(m_server.Url($"/gated/{gate}/200000"));
        WebRequestAsyncOperation operation = request.SendWebRequest();
        IAsyncWait wait = operation;

        // Waiting for an exact count works because the server sends nothing beyond the first half
        // until the gate opens. 100,000 of 200,000 bytes gives a progress of exactly 0.5.
        WaitUntil(() => request.downloadedBytes == 100000, "the first half");
        Assert.False(wait.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Assert.Equal(0.5f, request.downloadProgress);
        // Status and headers have to be readable as soon as they arrive, while the result is still
        // InProgress.
        Assert.Equal(200, request.responseCode);
        Assert.Equal("200000", request.GetResponseHeader("Content-Length"));

        m_server.Open(gate);
        operation.WaitForCompletion();
        using (request)
        {
            Assert.True(wait.IsDone);
            Assert.Equal(1f, request.downloadProgress);
            AssertPattern(request.downloadHandler!.data!, 200000);
        }
    }

    [Fact]
    public void File_download_creates_folders_and_leaves_only_the_target()
    {
        string path = Path.Combine(m_folder, "sub", "dir", "file.bin");

        using WebRequest request = Send(new WebRequest(m_server.Url("/bytes/300000"), "GET", new DownloadHandlerFile(path)));

        Assert.Equal(WebRequestResult.Success, request.result);
        AssertPattern(File.ReadAllBytes(path), 300000);
        // The listing also proves that no temporary .part file stays beside the finished download.
        Assert.Equal(["file.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("/status/404", WebRequestResult.ProtocolError)]
    [InlineData("/status/500", WebRequestResult.ProtocolError)]
    [InlineData("/short", WebRequestResult.ConnectionError)]
    [InlineData("/hang", WebRequestResult.ConnectionError)]
    public void Failed_file_download_leaves_an_older_file_untouched(string path, WebRequestResult result)
    {
        string target = Path.Combine(m_folder, "Config.txt");
        File.WriteAllText(target, "older copy");
        // The timeout is there for /hang, which would otherwise keep Send waiting. It has to be
        // set before sending, since a sent request refuses changes.
        var request = new WebRequest(m_server.Url(path), "GET", new DownloadHandlerFile(target)) { timeout = 1 };

        using (Send(request))
        {
            Assert.Equal(result, request.result);
            Assert.Equal("older copy", File.ReadAllText(target));
            // The older file must be the only one left: its content is unchanged and no partial
            // file lies next to it.
            Assert.Equal([target], Directory.GetFiles(m_folder));
        }
    }

    [Theory]
    [InlineData("/status/404")]
    [InlineData("refused")]
    public void Failed_file_download_into_a_missing_folder_leaves_nothing_and_logs_nothing(string path)
    {
        string target = Path.Combine(m_folder, "not", "yet", "Config.txt");
        string url = path == "refused" ? $"http://127.0.0.1:{ClosedPort()}/x" : m_server.Url(path);
        var logged = new List<string>();
        Action<string, string, LogType> listen = (message, _, _) => logged.Add(message);
        // The event is static and outlives this test, so the listener is removed in the finally
        // block even when an assertion fails.
        Application.logMessageReceived += listen;
        try
        {
            using WebRequest request = Send(new WebRequest(url, "GET", new DownloadHandlerFile(target)));

            Assert.NotEqual(WebRequestResult.Success, request.result);
        }
        finally
        {
            Application.logMessageReceived -= listen;
        }
        Assert.Empty(logged);
        // Lists folders as well as files, so even an empty "not" folder left by the failed
        // download would fail the test.
        Assert.Empty(Directory.GetFileSystemEntries(m_folder));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Abort_or_dispose_mid_download_removes_the_partial_file(bool dispose)
    {
        string gate = m_server.NewGate();
        string target = Path.Combine(m_folder, "big.bin");
        var request = new WebRequest(m_server.Url($"/gated/{gate}/400000"), "GET", new DownloadHandlerFile(target));
        WebRequestAsyncOperation operation = request.SendWebRequest();
        WaitUntil(() => request.downloadedBytes == 200000, "the first half");
        // While data arrives it goes to a file named after the target plus .part, and the target
        // itself does not exist yet. Code that sees the target can therefore take it as complete.
        Assert.False(File.Exists(target));
        Assert.True(File.Exists(target + ".part"));

        if (dispose)
        {
            request.Dispose();
        }
        else
        {
            request.Abort();
        }
        // The operation must complete after Dispose as well as after Abort, and waiting for it
        // ensures that the clean-up is over before the folder is listed.
        operation.WaitForCompletion();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequest.ERROR_ABORTED, request.error);
        Assert.Empty(Directory.GetFiles(m_folder));
        // In the dispose case this is the second call, so disposing twice has to be harmless.
        request.Dispose();
    }

    [Fact]
    public void File_that_cannot_be_written_is_a_data_processing_error()
    {
        // A plain file sits where the target's folder would have to be, so the folder cannot be
        // created whatever rights the test runs with. The server answers normally; only the local
        // write fails, hence DataProcessingError and not ConnectionError.
        string blocker = Path.Combine(m_folder, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");

        using WebRequest request = Send(new WebRequest(m_server.Url("/bytes/10"), "GET", new DownloadHandlerFile(Path.Combine(blocker, "x.bin"))));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith($"Cannot write the download to {Path.Combine(blocker, "x.bin")}", request.error);
    }

    [Fact]
    public void Large_file_streams_with_flat_memory()
    {
        const long size = 256L * 1024 * 1024;
        string target = Path.Combine(m_folder, "large.bin");
        // The counter sums managed allocations of the whole process since its start, including
        // memory already collected. Its growth therefore exposes a body that was buffered, even if
        // the buffers were freed again.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        using WebRequest request = Send(new WebRequest(m_server.Url($"/bytes/{size}"), "GET", new DownloadHandlerFile(target)));

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(size, new FileInfo(target).Length);
        // The bound is 64 MiB for a 256 MiB body. Holding the body in memory once would already
        // allocate four times that.
        Assert.True(allocated < size / 4, $"{allocated} bytes allocated to stream {size} bytes");
    }

    [Theory]
    // The PNG's pixel exactly; the JPEG's top-left red within what its compression changes.
    [InlineData("/png", 2, 1, 1, 0, "#0000FF80", 0)]
    [InlineData("/jpg", 16, 8, 2, 6, "#FF0000FF", 24)]
    public void Texture_download_decodes_the_image(string path, int width, int height, int x, int y, string pixel, int tolerance)
    {
        using WebRequest request = Send(new WebRequest(m_server.Url(path), "GET", new DownloadHandlerTexture()));

        Texture2D texture = ((DownloadHandlerTexture)request.downloadHandler!).texture!;
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal((width, height), (texture.width, texture.height));
        Assert.True(Color.TryParseHtml(pixel, out Color expected));
        // Both colours are compared as bytes, so the tolerance is in steps of 0 to 255: with 24, a
        // wanted red of 255 accepts 231 and refuses 230. Alpha must match exactly. The JPEG's
        // top-left area is read at y = 6 of 8, as rows count from the bottom.
        Color32 want = expected, got = texture.GetPixel(x, y);
        Assert.True(Math.Abs(want.r - got.r) <= tolerance && Math.Abs(want.g - got.g) <= tolerance && Math.Abs(want.b - got.b) <= tolerance && want.a == got.a,
            $"expected about {want}, got {got}");
    }

    /// <summary>
    /// The first row is a successful response whose bytes are no image, so decoding is what fails.
    /// In the second the HTTP error must be reported, not a decoding error about the error page.
    /// </summary>
    [Theory]
    [InlineData("/text", WebRequestResult.DataProcessingError, "Cannot decode the downloaded texture: the data is not a PNG or JPEG image")]
    [InlineData("/status/404", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    public void Texture_download_of_other_bytes_gives_no_texture(string path, WebRequestResult result, string error)
    {
        using WebRequest request = Send(new WebRequest(m_server.Url(path), "GET", new DownloadHandlerTexture()));

        Assert.Equal(result, request.result);
        Assert.StartsWith(error, request.error);
        Assert.Null(((DownloadHandlerTexture)request.downloadHandler!).texture);
    }

    [Fact]
    public void Raw_upload_sends_method_body_and_content_type()
    {
        byte[] body = Encoding.UTF8.GetBytes("a=1&b=x");
        var request = new WebRequest(m_server.Url("/echo"), "PUT", new DownloadHandlerBuffer(), new UploadHandlerRaw(body) { contentType = "text/plain" });
        request.SetRequestHeader("User-Agent", "brimvale client");
        request.SetRequestHeader("time-zone", "GMT+8");
        Assert.Equal("GMT+8", request.GetRequestHeader("time-zone"));
        Assert.Null(request.GetRequestHeader("x-not-set"));

        using (Send(request))
        {
            JsonElement echo = WebServerFixture.Json(request);
            Assert.Equal("PUT", echo.GetProperty("method").GetString());
            Assert.Equal("text/plain", echo.GetProperty("contentType").GetString());
            // The echo route returns the body as Base64 inside its JSON, which lets the bytes be
            // compared exactly.
            Assert.Equal(body, Convert.FromBase64String(echo.GetProperty("body").GetString()!));
            Assert.Equal("brimvale client", echo.GetProperty("headers").GetProperty("user-agent").GetString());
            Assert.Equal("GMT+8", echo.GetProperty("headers").GetProperty("time-zone").GetString());
            Assert.Equal((ulong)body.Length, request.uploadedBytes);
            Assert.Equal(1f, request.uploadProgress);
        }
    }

    /// <summary>
    /// With no contentType on the upload handler and no header, the body goes out as
    /// application/octet-stream. A header set on the request replaces that default, and its name
    /// may be in lower case.
    /// </summary>
    [Theory]
    [InlineData(null, "application/octet-stream")]
    [InlineData("application/x-www-form-urlencoded", "application/x-www-form-urlencoded")]
    public void Content_type_header_wins_over_the_default(string? header, string expected)
    {
        var request = new WebRequest(m_server.Url("/echo"), "POST", new DownloadHandlerBuffer(), new UploadHandlerRaw([1, 2, 3]));
        if (header is not null)
        {
            request.SetRequestHeader("content-type", header);
        }

        using (Send(request))
        {
            Assert.Equal(expected, WebServerFixture.Json(request).GetProperty("contentType").GetString());
        }
    }

    [Fact]
    public void Content_type_header_on_a_bodiless_get_is_harmless()
    {
        var request = WebRequest.Get(m_server.Url("/echo"));
        // A GET without an upload handler has no body for this header to describe. Setting it must
        // neither fail the request nor change its method.
        request.SetRequestHeader("content-type", "application/x-www-form-urlencoded");

        using (Send(request))
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal("GET", WebServerFixture.Json(request).GetProperty("method").GetString());
        }
    }

    [Fact]
    public void Multipart_post_carries_fields_and_files_with_awkward_names()
    {
        var request = WebRequest.Post(m_server.Url("/form"),
        [
            new MultipartFormDataSection("note", "hi there"),
            new MultipartFormFileSection("file", Encoding.UTF8.GetBytes("record bytes"), "sav\"e\r\nX-Evil: 1.dat", "multipart/form-data"),
        ]);

        using (Send(request))
        {
            JsonElement form = WebServerFixture.Json(request);
            Assert.Equal("hi there", form.GetProperty("fields").GetProperty("note").GetString());
            JsonElement file = Assert.Single(form.GetProperty("files").EnumerateArray());
            Assert.Equal("file", file.GetProperty("name").GetString());
            Assert.Equal("sav%22e%0D%0AX-Evil: 1.dat", file.GetProperty("fileName").GetString());
            Assert.Equal("multipart/form-data", file.GetProperty("contentType").GetString());
            Assert.Equal("record bytes", file.GetProperty("content").GetString());
        }
    }

    [Fact]
    public void Upload_progress_follows_what_the_server_takes()
    {
        const int size = 64 * 1024 * 1024;
        string gate = m_server.NewGate();
        var request = new WebRequest(m_server.Url($"/slowread/{gate}"), "POST", new DownloadHandlerBuffer(), new UploadHandlerRaw(new byte[size]));
        WebRequestAsyncOperation operation = request.SendWebRequest();

        // The 64 MiB body is far more than socket buffers usually hold, so sending stalls partway
        // until the gate lets the server read on. That leaves time to see a progress above zero
        // and below one.
        WaitUntil(() => request.uploadedBytes > 0, "the first bytes sent");
        Assert.InRange(request.uploadProgress, float.Epsilon, 0.99f);
        m_server.Open(gate);
        operation.WaitForCompletion();

        using (request)
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            // The server answers with the number of bytes it read, 67108864, which confirms the
            // count from the receiving side too.
            Assert.Equal(size.ToString(System.Globalization.CultureInfo.InvariantCulture), request.downloadHandler!.text);
            Assert.Equal((ulong)size, request.uploadedBytes);
            Assert.Equal(1f, request.uploadProgress);
        }
    }

    [Fact]
    public void Head_gives_headers_and_no_body()
    {
        using WebRequest request = Send(new WebRequest(m_server.Url("/bytes/5000"), "HEAD", new DownloadHandlerBuffer()));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("5000", request.GetResponseHeader("Content-Length"));
        // Content-Length describes the body a GET would have returned. The missing 5000 bytes must
        // not count as a response cut short, and data is empty, not null.
        Assert.Empty(request.downloadHandler!.data!);
    }

    [Fact]
    public async Task Untrusted_certificate_is_refused()
    {
        using var certificate = SelfSignedCertificate();
        await using LoopbackServer server = await LoopbackServer.StartAsync(app => app.MapGet("/", () => "secret"), certificate);

        using WebRequest request = Send(WebRequest.Get(server.Url("/")));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Unable to complete SSL connection", request.error);
        Assert.Empty(request.downloadHandler!.data!);
    }

    [Fact]
    public void Abort_before_sending_ends_at_once()
    {
        var request = WebRequest.Get(m_server.Url("/text"));
        request.Abort();

        // Sending an aborted request does not throw. It returns an operation that completes, with
        // the abort reported as for one stopped midway.
        using (Send(request))
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Equal(WebRequest.ERROR_ABORTED, request.error);
        }
    }

    [Fact]
    public void Sent_request_cannot_be_changed_or_sent_again()
    {
        using WebRequest request = Send(WebRequest.Get(m_server.Url("/text")));

        // The request is frozen even though it has already finished: sending again, changing the
        // timeout and adding a header are all refused.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.timeout = 3);
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("a", "b"));
    }

    /// <summary>
    /// The first two rows put a line break in the value and in the name, which would let one header
    /// become two. The third is refused for its name alone, since the length has to follow from the
    /// body actually sent. No request is sent here.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "one\r\nInjected: two")]
    [InlineData("X-Bad\nInjected", "v")]
    [InlineData("Content-Length", "5")]
    public void Unsafe_request_headers_are_refused(string name, string value)
    {
        using var request = WebRequest.Get("http://127.0.0.1/");

        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void Disposed_request_releases_its_memory_body()
    {
        WebRequest request = Send(WebRequest.Get(m_server.Url("/text")));
        request.Dispose();

        Assert.Throws<ObjectDisposedException>(() => request.downloadHandler!.data);
        // This request was both sent and disposed, and Assert.Throws accepts only the exact type.
        // The disposed check must therefore win over the InvalidOperationException for sending
        // twice. The status code stays readable.
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());
        Assert.Equal(200, request.responseCode);
    }

    /// <summary>
    /// Blocks until the request has ended, well or badly, and returns the same object so that
    /// callers can put it in a using statement.
    /// </summary>
    private static WebRequest Send(WebRequest request)
    {
        request.SendWebRequest().WaitForCompletion();
        return request;
    }

    /// <summary>
    /// Polls about once a millisecond and fails after 20 seconds, naming what it waited for, so a
    /// stuck transfer cannot hang the run. It runs no engine frames, so the counters must advance
    /// without them.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                Assert.Fail("Gave up waiting for " + what);
            }
            Thread.Sleep(1);
        }
    }

    private static void AssertPattern(byte[] data, long size)
    {
        // The length is checked first, which keeps the loop inside the array. The expected byte
        // depends on its position, so lost, repeated or swapped blocks show up, and the first
        // wrong index is reported.
        Assert.Equal(size, data.LongLength);
        for (long i = 0; i < size; i++)
        {
            if (data[i] != WebServerFixture.Pattern(i))
            {
                Assert.Fail($"Byte {i} is {data[i]}, expected {WebServerFixture.Pattern(i)}");
            }
        }
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The number is read before the using declaration
        // stops the listener, so on return nothing of ours listens there and a connection is
        // refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static System.Security.Cryptography.X509Certificates.X509Certificate2 SelfSignedCertificate()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest(
            "CN=127.0.0.1", key, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that carries its own private key, so it
        // outlives the key and certificate disposed here. The caller must dispose of it.
        return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx), null);
    }
}
