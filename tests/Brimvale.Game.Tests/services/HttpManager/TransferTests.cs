/*
 * Downloads, uploads and package loads run through the http manager against a test server, and
 * their effects are checked on disk, in the log, in the progress reports and in the callbacks.
 * Await returns the value that a test's callback passes to done, while RunToEnd drives the calls
 * that hand back a routine to run. Progress reports collect in one list, so a test can check both
 * the last report and how many came. Responses are picked by URL path, such as /bytes/5000 for a
 * body of that size.
 */
using System.Text.Json;
using Brimvale.Engine;
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services.HttpManager;

public sealed class TransferTests(HttpTestServer server) : HttpManagerTest(server)
{
    /// <summary>
    /// Filled by Progress in order of arrival, so the last element is the final report. xUnit
    /// builds a new instance for each test case, so no reports carry over from another case.
    /// </summary>
    private readonly List<(float Progress, ulong Done, ulong Total)> m_progress = [];

    private string Target => Path.Combine(engine.persistentDataPath, "yoo", "Config.txt");

    [Fact]
    public void Download_writes_the_file_and_reports_progress_and_its_log_lines()
    {
        string url = server.Url("/bytes/5000");

        WebRequest request = Await<WebRequest>(done => http.DownloadFile(url, Target, r => done(r), Progress, 5));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(HttpTestServer.Body(5000), File.ReadAllBytes(Target));
        // The final report must reach exactly 1 with all bytes counted; stopping at the last
        // partial report would fail here.
        Assert.Equal((1f, 5000UL, 5000UL), m_progress[^1]);
        Assert.Equal(5, request.timeout);
        Assert.Contains($"Start download file _url-->{url} to file-->{Target}", Lines(LogType.Log));
        // A float of 1 prints as "1" without decimals. Taking the last line also means that no
        // further info line may follow the final progress line.
        Assert.Equal("Download progress->1 downloadedBytes->5000 length->5000", Lines(LogType.Log).Last());
        // Each callback report is paired with one log line, so the two counts have to agree.
        Assert.Equal(m_progress.Count, Lines(LogType.Log).Count(l => l.StartsWith("Download progress->", StringComparison.Ordinal)));
    }

    [Fact]
    public void Download_reports_once_per_frame_while_the_body_arrives()
    {
        // The gate holds the body at its halfway point until it is opened, which gives the test a
        // stable moment to look at an unfinished download. The time-out of 0 sets no limit that
        // could end the request while it waits.
        string gate = server.NewGate();
        WebRequest? finished = null;
        http.DownloadFile(server.Url("/gated/" + gate), Target, r => finished = r, Progress, 0);

        RunUntil(() => m_progress.Count > 0 && m_progress[^1].Done == HttpTestServer.GATED_SIZE / 2, "the first half");
        int reports = m_progress.Count;
        // No bytes arrive while the gate is shut, so three frames giving exactly three more
        // reports shows that reporting follows the frames and not the incoming data.
        engine.RunFrames(3);
        Assert.Equal(reports + 3, m_progress.Count);
        Assert.Equal((0.5f, (ulong)HttpTestServer.GATED_SIZE / 2, (ulong)HttpTestServer.GATED_SIZE), m_progress[^1]);
        // Half of the body has arrived, yet nothing may be visible under the target name: the file
        // appears there only once the download is complete.
        Assert.False(File.Exists(Target));

        server.Open(gate);
        RunUntil(() => finished is not null, "the download");
        Assert.Equal(0, finished!.timeout);
        Assert.Equal(HttpTestServer.Body(HttpTestServer.GATED_SIZE), File.ReadAllBytes(Target));
    }

    /// <summary>
    /// Covers an HTTP error status, a body that breaks off and a server that does not answer within
    /// the one-second time-out. A code of -1 means that the response code is not checked for that
    /// case.
    /// </summary>
    [Theory]
    [InlineData("/status/404", WebRequestResult.ProtocolError, 404)]
    [InlineData("/short", WebRequestResult.ConnectionError, -1)]
    [InlineData("/hang", WebRequestResult.ConnectionError, 0)]
    public void Failed_download_calls_back_leaves_no_file_and_logs_no_error(string path, WebRequestResult result, long code)
    {
        WebRequest request = Await<WebRequest>(done => http.DownloadFile(server.Url(path), Target, r => done(r), null, 1));

        Assert.Equal(result, request.result);
        if (code >= 0)
        {
            Assert.Equal(code, request.responseCode);
        }
        // The folder is tested first because enumerating a missing one throws. Looking for any
        // entry, and not just the target, also catches a partial or temporary file left beside it.
        Assert.False(Directory.Exists(Path.GetDirectoryName(Target)) && Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(Target)!).Any());
        Assert.Empty(Lines(LogType.Error));
    }

    /// <summary>
    /// A negative time-out must not reach the request as it is: -3 ends up as 0, the same as
    /// passing 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Download_time_out_of_zero_or_less_sets_none(int timeout)
    {
        WebRequest request = Await<WebRequest>(done => http.DownloadFile(server.Url("/bytes/10"), Target, r => done(r), null, timeout));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(0, request.timeout);
    }

    /// <summary>
    /// With chunked transfer the size is not known in advance, so the total stays 0 in every
    /// report, the last one included. Progress must still end at 1, with 12 bytes done for the 12
    /// characters of "first,second".
    /// </summary>
    [Fact]
    public void Download_without_content_length_reports_a_total_of_zero()
    {
        WebRequest request = Await<WebRequest>(done => http.DownloadFile(server.Url("/chunked"), Target, r => done(r), Progress, 5));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("first,second", File.ReadAllText(Target));
        Assert.All(m_progress, p => Assert.Equal(0UL, p.Total));
        Assert.Equal((1f, 12UL, 0UL), m_progress[^1]);
    }

    [Fact]
    public void Memory_download_calls_back_once_with_progress_and_disposes_after()
    {
        byte[]? body = null;
        // The bytes are taken out inside the callback, while the request is still usable; only the
        // array is kept for the check afterwards.
        RunToEnd(http._DownloadFile(server.Url("/bytes/2000"), r => body = r.downloadHandler!.data, Progress));

        Assert.Equal(HttpTestServer.Body(2000), body);
        // Unlike the download to a file, which reports on each frame, this form gives a single
        // report for the finished body.
        Assert.Equal([(1f, 2000UL, 2000UL)], m_progress);
    }

    /// <summary>
    /// Here a failure skips the callback altogether, whereas DownloadFile calls back with the
    /// failed request. A caller of this form gets no signal that the transfer ended badly.
    /// </summary>
    [Theory]
    [InlineData("/status/404")]
    [InlineData("/short")]
    public void Memory_download_failure_ends_silently(string path)
    {
        bool called = false;
        RunToEnd(http._DownloadFile(server.Url(path), _ => called = true, Progress));

        Assert.False(called);
        Assert.Empty(m_progress);
        Assert.DoesNotContain(Lines(LogType.Log), l => l.StartsWith("Download progress->", StringComparison.Ordinal));
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void Upload_sends_the_file_field_with_its_headers_and_disposes_after_the_callback()
    {
        string? echo = null;
        WebRequest request = Await<WebRequest>(done => http.UploadFile(server.Url("/echo"), [1, 2, 3], "save.dat", r =>
        {
            // The echoed text must be read before the callback returns, because the request is
            // disposed right after it. The last assertion of the test relies on that: reading the
            // handler later throws.
            echo = r.downloadHandler!.text;
            done(r);
        }, Progress));

        JsonElement headers = JsonDocument.Parse(echo!).RootElement.GetProperty("headers");
        Assert.Equal("Tavo client", headers.GetProperty("user-agent").GetString());
        Assert.Equal("utf-8", headers.GetProperty("charset").GetString());
        Assert.Equal("keep-alive", headers.GetProperty("connection").GetString());
        Assert.StartsWith("multipart/form-data; boundary=", headers.GetProperty("content-type").GetString());
        // The upload must not carry an appid header.
        Assert.False(headers.TryGetProperty("appid", out _));
        Assert.Throws<ObjectDisposedException>(() => request.downloadHandler!.data);
    }

    [Fact]
    public void Upload_to_the_data_server_stores_the_record_and_failure_is_logged_at_info_level()
    {
        // The server stores the body under the file name given to UploadFile, so "up.dat" is the
        // name to look for in its record folder.
        WebRequest stored = Await<WebRequest>(done => http.UploadFile(server.Url("/record"), [9, 8, 7], "up.dat", r => done(r), null));
        WebRequest failed = Await<WebRequest>(done => http.UploadFile(server.Url("/status/500"), [1], "x.dat", r => done(r), null));

        Assert.Equal(WebRequestResult.Success, stored.result);
        Assert.Equal([9, 8, 7], File.ReadAllBytes(Path.Combine(server.RecordFolder, "up.dat")));
        Assert.Equal(WebRequestResult.ProtocolError, failed.result);
        // The status line of the failed upload is expected among the info lines, so a search of
        // the error lines alone would miss it.
        Assert.Contains("HTTP/1.1 500 Internal Server Error", Lines(LogType.Log));
    }

    [Fact]
    public void Raw_upload_puts_the_bytes_with_their_content_type()
    {
        WebRequest? finished = null;
        RunToEnd(http._UploadRaw(server.Url("/echo"), "raw body"u8.ToArray(), r => finished = r, Progress, "text/plain"));

        Assert.Equal(WebRequestResult.Success, finished!.result);
        Assert.Null(finished.downloadHandler);
        // All eight characters of "raw body" are ASCII, so the character count equals the byte
        // count, and the total in each report is 8. No download handler is attached, so the echoed
        // reply cannot be read.
        Assert.Equal((ulong)"raw body".Length, finished.uploadedBytes);
        Assert.All(m_progress, p => Assert.Equal(8UL, p.Total));
    }

    [Fact]
    public void Local_record_round_trip_reaches_the_script_dispatcher()
    {
        // The upload takes its content from the file "Data" in the persistent folder. The zero
        // byte inside the sample would expose any handling of the content as terminated text.
        File.WriteAllBytes(engine.persistentDataPath + "/Data", [4, 5, 6, 0, 7]);

        http.UploadLocalRrecord(server.Url("/record"), "player-1", "uploaded");
        // The download asks for the record that the upload creates, so it may start only after the
        // upload event has arrived. In each dispatched entry, item 0 is the event name; for the
        // upload, item 1 is checked to be the request.
        RunUntil(() => dispatched.Count == 1, "the upload event");
        http.DonloadLocalRrecord(server.Url("/record/player-1"), "ignored", "downloaded");
        RunUntil(() => dispatched.Count == 2, "the download event");

        Assert.Equal("uploaded", dispatched[0][0]);
        Assert.Equal(WebRequestResult.Success, Assert.IsType<WebRequest>(dispatched[0][1]).result);
        Assert.Equal("downloaded", dispatched[1][0]);
        Assert.Equal([4, 5, 6, 0, 7], File.ReadAllBytes(Path.Combine(server.RecordFolder, "player-1")));
    }

    [Fact]
    public void Missing_local_record_sends_nothing()
    {
        // The count is compared with its value at the start, since the server may have been hit
        // before. The three frames give a request that was wrongly started time to show up.
        int hits = server.Hits;

        http.UploadLocalRrecord(server.Url("/record"), "nobody", "uploaded");
        engine.RunFrames(3);

        Assert.Empty(dispatched);
        Assert.Equal(hits, server.Hits);
    }

    [Fact]
    public void Package_download_opens_the_package()
    {
        Packages.AssetBundle bundle = Await<Packages.AssetBundle>(done => http.GetAssetBundle(server.Url("/bundle"), b => done(b), (code, error) => Assert.Fail($"{code} {error}")));

        Assert.Equal(["Assets/Res/a.txt"], bundle.GetAllAssetNames());
        Assert.Equal("hello"u8.ToArray(), bundle.LoadAssetBytes("Assets/Res/a.txt"));
    }

    /// <summary>
    /// The 64 plain bytes arrive with status 200 but are no package, so the failed callback must
    /// also cover a good transfer with bad content. An empty expected text matches any message; the
    /// final check then only asks that there is one.
    /// </summary>
    [Theory]
    [InlineData("/status/404", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("/bytes/64", 200, "")]
    [InlineData("/short", -1, "")]
    public void Package_download_failures_reach_the_failed_callback(string path, long code, string error)
    {
        (long Code, string Error) failed = Await<Tuple<long, string>>(done => http.GetAssetBundle(server.Url(path), _ => Assert.Fail("no package expected"), (c, e) => done(Tuple.Create(c, e)))).ToValueTuple();

        if (code >= 0)
        {
            Assert.Equal(code, failed.Code);
        }
        Assert.StartsWith(error, failed.Error);
        Assert.NotEmpty(failed.Error);
    }

    private void Progress(float progress, ulong done, ulong total) => m_progress.Add((progress, done, total));
}
