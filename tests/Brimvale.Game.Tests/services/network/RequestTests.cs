/*
 * Checks what HTTPManager puts on the wire, what it logs and when it calls back, mostly by having
 * HttpTestServer echo the request as JSON. The calls come in three kinds. SendGet and SendPost
 * return a request that the test sends itself; SendHttpRequest, Get, Post and TouchFile finish
 * through a callback and need engine frames, which Await runs; SendHttpRequestSync and
 * LoadStreamingTextAsset block until done. Log lines collected by the base class show at which
 * level a failure was reported.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Brimvale.Engine;
using Brimvale.Services;
using WebRequest = Brimvale.Engine.WebRequest;

namespace Brimvale.Game.Tests.Services.HttpManager;

public sealed class RequestTests(HttpTestServer server) : HttpManagerTest(server)
{
    [Fact]
    public void Get_query_leaves_out_empty_and_braces_values_unescaped()
    {
        // Two pairs are to be dropped and two kept; the value of b holds a slash, an equals sign
        // and an escape, to show that nothing is escaped again.
        var form = new Dictionary<string, string> { ["a"] = "1", ["skip"] = "{}", ["none"] = "", ["b"] = "x/y=z%2B" };

        using WebRequest request = http.SendGet(server.Url("/echo"), new() { ["X-One"] = "1" }, form);
        // SendGet has only built the request, so the test starts it and blocks until it ends,
        // without running frames.
        request.SendWebRequest().WaitForCompletion();

        JsonElement echo = Echo(request);
        Assert.Equal("?a=1&b=x/y=z%2B", echo.GetProperty("query").GetString());
        Assert.Equal("1", echo.GetProperty("headers").GetProperty("x-one").GetString());
        // The log gives the address without its query and lists the parameters separately.
        Assert.Contains($"Send Http Request Get url->{server.Url("/echo")}, params->a=1&b=x/y=z%2B", Lines(LogType.Log));
    }

    [Fact]
    public void Get_with_only_skipped_values_has_no_question_mark()
    {
        using WebRequest request = http.SendGet("http://127.0.0.1:1/x", null, new() { ["a"] = "{}", ["b"] = "" });

        Assert.Equal("http://127.0.0.1:1/x", request.url);
        Assert.Equal("GET", request.method);
        // Nothing was sent, so it does not matter that no server is expected at this address.
        Assert.False(request.isDone);
    }

    [Fact]
    public void Post_body_has_every_pair_and_the_headers_content_type()
    {
        // The same kinds of value that a GET leaves out, "{}" and the empty text, must stay in a
        // POST body.
        var form = new Dictionary<string, string> { ["a"] = "1", ["skip"] = "{}", ["b"] = "" };

        using WebRequest request = http.SendPost(server.Url("/echo"), new() { ["content-type"] = "application/x-www-form-urlencoded" }, form);
        request.SendWebRequest().WaitForCompletion();

        JsonElement echo = Echo(request);
        Assert.Equal("POST", echo.GetProperty("method").GetString());
        Assert.Equal("a=1&skip={}&b=", echo.GetProperty("body").GetString());
        Assert.Equal("application/x-www-form-urlencoded", echo.GetProperty("headers").GetProperty("content-type").GetString());
        // Doubled braces in an interpolated string stand for single ones, so the expected text is
        // skip={}.
        Assert.Contains($"Send Http Request Post url->{server.Url("/echo")}, params->a=1&skip={{}}&b=", Lines(LogType.Log));
    }

    /// <summary>
    /// The comparison is case-sensitive, and whatever is not exactly "GET" goes out as a POST, even
    /// "HEAD".
    /// </summary>
    [Theory]
    [InlineData("GET", "GET")]
    [InlineData("get", "POST")]
    [InlineData("HEAD", "POST")]
    public void Only_the_exact_method_text_GET_sends_a_get(string method, string sent)
    {
        WebRequest request = Await<WebRequest>(done => http.SendHttpRequest(server.Url("/echo"), method, new() { ["k"] = "v" }, r => done(r), 0));

        JsonElement echo = Echo(request);
        Assert.Equal(sent, echo.GetProperty("method").GetString());
        Assert.Equal(0, request.timeout);
        // The test passes no headers, so SendHttpRequest itself adds these common ones.
        Assert.Equal("com.kvarn.tavo", echo.GetProperty("headers").GetProperty("appid").GetString());
        Assert.Equal(TimeHelper.GetSysTimeZone(), echo.GetProperty("headers").GetProperty("time-zone").GetString());
    }

    [Fact]
    public void Changed_common_header_applies_to_later_requests()
    {
        // HEADERS is static and shared with other tests, so the old value is put back even when an
        // assertion fails.
        string before = HTTPManager.HEADERS["clientv"];
        HTTPManager.HEADERS["clientv"] = "2.0.0";
        try
        {
            WebRequest request = Await<WebRequest>(done => http.SendHttpRequest(server.Url("/echo"), "GET", [], r => done(r), 5));

            Assert.Equal("2.0.0", Echo(request).GetProperty("headers").GetProperty("clientv").GetString());
        }
        finally
        {
            HTTPManager.HEADERS["clientv"] = before;
        }
    }

    /// <summary>
    /// Each row holds a path, the expected result and the start of the logged error. "refused" is
    /// no path but a mark that Url turns into an address nobody listens on.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string> Failures() => new()
    {
        { "/status/404", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found" },
        { "/status/500", WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error" },
        { "/hang", WebRequestResult.ConnectionError, "Request timeout" },
        { "refused", WebRequestResult.ConnectionError, "Cannot connect to destination host: Connection refused" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_common_request_logs_an_error_and_still_calls_back(string path, WebRequestResult result, string error)
    {
        string url = Url(path);

        // Await returns only if the callback runs, which proves that a failure still calls back.
        // The timeout of 1 is what ends the "/hang" row.
        WebRequest request = Await<WebRequest>(done => http.SendHttpRequest(url, "GET", [], r => done(r), 1));

        Assert.Equal(result, request.result);
        // Only the start is compared, since the logged line may go on after the error.
        Assert.Contains(Lines(LogType.Error), line => line.StartsWith(error, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Blocking_request_returns_the_finished_request_and_logs_failures(string path, WebRequestResult result, string error)
    {
        using WebRequest request = http.SendHttpRequestSync(Url(path), "POST", [], 1);

        // No frame has run since the call, so the result must already be final when it returns.
        Assert.Equal(result, request.result);
        Assert.Contains(Lines(LogType.Error), line => line.StartsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Blocking_request_succeeds_without_running_a_frame()
    {
        // Comparing the frame count before and after shows that the call waits by itself and does
        // not drive the engine loop.
        int frame = Time.frameCount;

        using WebRequest request = http.SendHttpRequestSync(server.Url("/echo"), "GET", new() { ["a"] = "1" }, 5);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("?a=1", Echo(request).GetProperty("query").GetString());
        Assert.Equal(frame, Time.frameCount);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void Null_form_is_an_error_to_the_caller()
    {
        // The exception must reach the caller directly instead of appearing later in a coroutine
        // or a log. Null headers are not the cause, as another test passes them without error.
        Assert.Throws<ArgumentNullException>(() => http.SendGet("http://127.0.0.1/", null, null!));
        Assert.Throws<ArgumentNullException>(() => http.SendPost("http://127.0.0.1/", null, null!));
        Assert.Throws<ArgumentNullException>(() => http.SendHttpRequest("http://127.0.0.1/", "GET", null!, null, 0));
        Assert.Throws<ArgumentNullException>(() => http.SendHttpRequestSync("http://127.0.0.1/", "GET", null!, 0));
    }

    [Fact]
    public void Plain_get_sends_only_the_given_headers_and_calls_back_on_failure_without_a_log()
    {
        // Both requests are read after their callbacks here, whereas one made by Post is disposed
        // once its callback is over.
        WebRequest ok = Await<WebRequest>(done => http.Get(server.Url("/echo"), new() { ["X-Mine"] = "m" }, r => done(r)));
        WebRequest failed = Await<WebRequest>(done => http.Get(server.Url("/status/404"), null, r => done(r)));

        JsonElement headers = Echo(ok).GetProperty("headers");
        Assert.Equal("m", headers.GetProperty("x-mine").GetString());
        // Unlike SendHttpRequest, Get does not add the common headers.
        Assert.False(headers.TryGetProperty("appid", out _));
        Assert.Equal(WebRequestResult.ProtocolError, failed.result);
        // The body of an error answer stays readable although the result is a failure.
        Assert.Equal("error body 404", failed.downloadHandler!.text);
        Assert.Empty(Lines(LogType.Error));
        // Together with the check above, this shows that the failure was logged neither as an
        // error nor as information.
        Assert.DoesNotContain(Lines(LogType.Log), line => line.Contains("404", StringComparison.Ordinal));
    }

    [Fact]
    public void Multipart_post_is_readable_in_the_callback_and_disposed_after_it()
    {
        // The text is copied inside the callback because the request is disposed afterwards and
        // its data can no longer be read.
        string? text = null;
        WebRequest request = Await<WebRequest>(done => http.Post(
            server.Url("/record"),
            null,
            [new MultipartFormFileSection("file", Encoding.UTF8.GetBytes("saved"), "post.dat", "application/octet-stream")],
            r =>
            {
                text = r.downloadHandler!.text;
                done(r);
            }));

        Assert.Contains("\"name\":\"post.dat\"", text);
        // The server stores the upload under the file name given in the form section.
        Assert.Equal("saved", File.ReadAllText(Path.Combine(server.RecordFolder, "post.dat")));
        // Disposal may come some frames after the callback, so the test keeps running frames until
        // it shows.
        RunUntil(() => IsDisposed(request), "the request to be disposed");
    }

    [Fact]
    public void Touch_sends_a_head_and_logs_failures_at_info_level()
    {
        WebRequest found = Await<WebRequest>(done => http.TouchFile(server.Url("/bytes/321"), r => done(r)));
        WebRequest missing = Await<WebRequest>(done => http.TouchFile(server.Url("/status/404"), r => done(r)));

        Assert.Equal(WebRequestResult.Success, found.result);
        Assert.Equal("HEAD", found.method);
        // A HEAD answer announces the length of the body without sending it, so the header says
        // 321 while the data is empty, not null.
        Assert.Equal("321", found.GetResponseHeader("Content-Length"));
        Assert.Empty(found.downloadHandler!.data!);
        Assert.Equal(WebRequestResult.ProtocolError, missing.result);
        // A missing file is a normal answer when probing, so it appears at Log level and the error
        // list stays empty.
        Assert.Contains("HTTP/1.1 404 Not Found", Lines(LogType.Log));
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void Streaming_text_comes_from_a_file_or_a_url_and_a_failed_url_gives_its_error_body()
    {
        string file = Path.Combine(engine.persistentDataPath, "text.txt");
        File.WriteAllText(file, "from disk");

        Assert.Equal("from disk", http.LoadStreamingTextAsset(file));
        // The server sends this body in two parts without a length, so the whole text shows that
        // reading goes on to the end.
        Assert.Equal("first,second", http.LoadStreamingTextAsset(server.Url("/chunked")));
        // The caller gets the error page as if it were the text; the log line is what tells the
        // two apart.
        Assert.Equal("error body 404", http.LoadStreamingTextAsset(server.Url("/status/404")));
        Assert.Contains("HTTP/1.1 404 Not Found", Lines(LogType.Log));
        // With no answer there is no body either, and the result is an empty string, not null or
        // an exception.
        Assert.Equal(string.Empty, http.LoadStreamingTextAsset($"http://127.0.0.1:{ClosedPort()}/x"));
    }

    private string Url(string path) => path == "refused" ? $"http://127.0.0.1:{ClosedPort()}/x" : server.Url(path);

    private static bool IsDisposed(WebRequest request)
    {
        try
        {
            // Reading the data of a disposed request throws, which serves as the test for
            // disposal.
            _ = request.downloadHandler!.data;
            return false;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    private static int ClosedPort()
    {
        // Port 0 asks the system for a free port. The listener is disposed on return, so the
        // number belongs to a port that was just closed and connections to it are refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
