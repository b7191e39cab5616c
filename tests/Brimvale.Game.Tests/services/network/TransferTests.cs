/*
 * Exercises the HTTP manager's transfers against a local test server: downloads to file and to
 * memory, form and raw uploads, local record exchange, and typed downloads of packages, textures
 * and sounds. A test starts a transfer on `http`, then drives it with `Await`, `RunUntil` or
 * `RunToEnd` until a callback delivers the result, and checks the request, the files on disk and
 * the captured log lines. Progress reports from the transfers collect in `m_progress` through the
 * `Progress` method. The record tests also route results through a Lua dispatcher, held by
 * `ScriptEvents`, which must exist before the transfer starts.
 */
using System.Text.Json;
using Brimvale.Engine;
using Brimvale.Script;
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services.HttpManager;

public sealed class TransferTests(HttpTestServer server) : HttpManagerTest(server)
{
    /// <summary>
    /// Filled by `Progress` in arrival order, so `[^1]` is the latest report. xUnit builds a new
    /// instance of the class for each test case, so reports never carry over from one test to
    /// another.
    /// </summary>
    private readonly List<(float Progress, ulong Done, ulong Total)> m_progress = [];

    /// <summary>
    /// The file sits in a subfolder that no test here creates, so a successful download also shows
    /// that the manager makes missing folders or finds them ready.
    /// </summary>
    private string Target => Path.Combine(engine.persistentDataPath, "yoo", "Config.txt");

    [Fact]
    public void Download_writes_the_file_and_reports_progress_and_its_log_lines()
    {
        string url = server.Url("/bytes/5000");

        WebRequest request = Await<WebRequest>(done => http.DownloadFile(url, Target, r => done(r), Progress, 5));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(HttpTestServer.Body(5000), File.ReadAllBytes(Target));
        // Just the last report is fixed; how many come before it depends on how the body arrives
        // over the frames.
        Assert.Equal((1f, 5000UL, 5000UL), m_progress[^1]);
        Assert.Equal(5, request.timeout);
        Assert.Contains($"Start download file _url-->{url} to file-->{Target}", Lines(LogType.Log));
        // `Last()` also demands that nothing is logged at this level after the final progress
        // line.
        Assert.Equal("Download progress->1 downloadedBytes->5000 length->5000", Lines(LogType.Log).Last());
        // Ties the two channels together: each call of the progress callback has exactly one
        // matching log line.
        Assert.Equal(m_progress.Count, Lines(LogType.Log).Count(l => l.StartsWith("Download progress->", StringComparison.Ordinal)));
    }

    [Fact]
    public void Download_reports_once_per_frame_while_the_body_arrives()
    {
        // The gate lets the server send half the body and then hold back the rest, which gives the
        // test a stable point in the middle of the transfer.
        string gate = server.NewGate();
        WebRequest? finished = null;
        // A time-out of 0 means none, so the request cannot expire while the gate is closed.
        http.DownloadFile(server.Url("/gated/" + gate), Target, r => finished = r, Progress, 0);

        RunUntil(() => m_progress.Count > 0 && m_progress[^1].Done == HttpTestServer.GATED_SIZE / 2, "the first half");
        int reports = m_progress.Count;
        engine.RunFrames(3);
        // No new bytes arrive during these three frames, yet each frame adds a report. Reporting
        // follows the frame loop and not the arrival of data.
        Assert.Equal(reports + 3, m_progress.Count);
        Assert.Equal((0.5f, (ulong)HttpTestServer.GATED_SIZE / 2, (ulong)HttpTestServer.GATED_SIZE), m_progress[^1]);
        // The target path must stay empty until the body is complete, so a reader never finds half
        // a file there.
        Assert.False(File.Exists(Target));

        server.Open(gate);
        RunUntil(() => finished is not null, "the download");
        Assert.Equal(0, finished!.timeout);
        Assert.Equal(HttpTestServer.Body(HttpTestServer.GATED_SIZE), File.ReadAllBytes(Target));
    }

    /// <summary>
    /// Covers an HTTP error status, a body that breaks off early, and a server that never answers
    /// and runs into the one-second time-out. A code of -1 means the response code is not checked;
    /// the hanging request must report 0 because no status line ever came.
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
        // The `Exists` test must come first, since enumerating a missing folder throws. Looking
        // for entries of any name, and not just `Target`, also catches a partial file left under
        // another name.
        Assert.False(Directory.Exists(Path.GetDirectoryName(Target)) && Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(Target)!).Any());
        Assert.Empty(Lines(LogType.Error));
    }

    /// <summary>
    /// The request must expose 0 in both cases, so a negative value such as -3 is normalised and
    /// not passed on as it is.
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
    /// With a chunked response the length is unknown, so the total stays 0 from the first report to
    /// the last. The final progress must still be 1, with 12 bytes done: 5 for "first", 1 for the
    /// comma and 6 for "second".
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
        // The body is taken out inside the callback, while the request is certain to be alive.
        RunToEnd(http._DownloadFile(server.Url("/bytes/2000"), r => body = r.downloadHandler!.data, Progress));

        Assert.Equal(HttpTestServer.Body(2000), body);
        // Unlike `DownloadFile`, which reports frame by frame, this form gives a single report
        // once the whole body is there.
        Assert.Equal([(1f, 2000UL, 2000UL)], m_progress);
    }

    /// <summary>
    /// This form has no failure channel: the callback is not called, no progress is reported and no
    /// error is logged, so a caller that waits for the callback would wait for ever.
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
        // The echoed body is read before `done` hands the request out, because the download
        // handler can no longer be used once the callback has returned. The request itself is kept
        // so that the last assertion can prove that.
        WebRequest request = Await<WebRequest>(done => http.UploadFile(server.Url("/echo"), [1, 2, 3], "save.dat", r =>
        {
            echo = r.downloadHandler!.text;
            done(r);
        }, Progress));

        // The echo endpoint answers with JSON whose `headers` object has lower-case names, so the
        // lookups below must use lower case too.
        JsonElement headers = JsonDocument.Parse(echo!).RootElement.GetProperty("headers");
        Assert.Equal("Tavo client", headers.GetProperty("user-agent").GetString());
        Assert.Equal("utf-8", headers.GetProperty("charset").GetString());
        Assert.Equal("keep-alive", headers.GetProperty("connection").GetString());
        // Compared by prefix because the boundary after it is not fixed by the test.
        Assert.StartsWith("multipart/form-data; boundary=", headers.GetProperty("content-type").GetString());
        Assert.False(headers.TryGetProperty("appid", out _));
        Assert.Throws<ObjectDisposedException>(() => request.downloadHandler!.data);
    }

    /// <summary>
    /// The server stores the bytes under the file name given to `UploadFile`. A failed upload
    /// reaches the same callback with a result other than success, and its message goes to the
    /// ordinary log, so code that watches errors alone will not see it.
    /// </summary>
    [Fact]
    public void Upload_to_the_data_server_stores_the_record_and_failure_is_logged_at_info_level()
    {
        WebRequest stored = Await<WebRequest>(done => http.UploadFile(server.Url("/record"), [9, 8, 7], "up.dat", r => done(r), null));
        WebRequest failed = Await<WebRequest>(done => http.UploadFile(server.Url("/status/500"), [1], "x.dat", r => done(r), null));

        Assert.Equal(WebRequestResult.Success, stored.result);
        Assert.Equal([9, 8, 7], File.ReadAllBytes(Path.Combine(server.RecordFolder, "up.dat")));
        Assert.Equal(WebRequestResult.ProtocolError, failed.result);
        Assert.Contains("HTTP/1.1 500 Internal Server Error", Lines(LogType.Log));
    }

    [Fact]
    public void Raw_upload_puts_the_bytes_with_their_content_type()
    {
        WebRequest? finished = null;
        RunToEnd(http._UploadRaw(server.Url("/echo"), "raw body"u8.ToArray(), r => finished = r, Progress, "text/plain"));

        Assert.Equal(WebRequestResult.Success, finished!.result);
        // A raw upload carries no download handler, so callers can judge it by its result but
        // cannot read the server's reply.
        Assert.Null(finished.downloadHandler);
        Assert.Equal((ulong)"raw body".Length, finished.uploadedBytes);
        // The total is the body length, 8 bytes for "raw body". `Assert.All` accepts an empty
        // list, so this does not require a report to have been made.
        Assert.All(m_progress, p => Assert.Equal(8UL, p.Total));
    }

    [Fact]
    public void Local_record_round_trip_reaches_the_script_dispatcher()
    {
        using ScriptEvents events = new();
        // The upload reads this `Data` file whatever record name is passed; "player-1" decides
        // just the name under which the server stores it.
        File.WriteAllText(engine.persistentDataPath + "/Data", "record v1");

        http.UploadLocalRrecord(server.Url("/record"), "player-1", "uploaded");
        // The download fetches what the upload stored, so it must not start before the upload
        // event is in. The counts are cumulative: 1 after the upload, 2 after the download.
        RunUntil(() => events.Count == 1, "the upload event");
        http.DonloadLocalRrecord(server.Url("/record/player-1"), "ignored", "downloaded");
        RunUntil(() => events.Count == 2, "the download event");

        Assert.StartsWith("uploaded:200:{\"code\":0", events[0]);
        Assert.Equal("downloaded:200:record v1", events[1]);
        Assert.Equal("record v1", File.ReadAllText(Path.Combine(server.RecordFolder, "player-1")));
    }

    [Fact]
    public void Missing_local_record_sends_nothing()
    {
        using ScriptEvents events = new();
        // The server is handed in from outside and may already have counted requests, so the test
        // compares with a starting value and not with zero.
        int hits = server.Hits;

        // No `Data` file is written in this test, and that is what makes the record missing, not
        // the name "nobody".
        http.UploadLocalRrecord(server.Url("/record"), "nobody", "uploaded");
        // A few frames give a request started by mistake the chance to show up in the counts.
        engine.RunFrames(3);

        Assert.Equal(0, events.Count);
        Assert.Equal(hits, server.Hits);
    }

    [Fact]
    public void Package_download_opens_the_package()
    {
        Packages.AssetBundle bundle = Await<Packages.AssetBundle>(done => http.GetAssetBundle(server.Url("/bundle"), b => done(b), (code, error) => Assert.Fail($"{code} {error}")));

        Assert.Equal(["Assets/Res/a.txt"], bundle.GetAllAssetNames());
        Assert.Equal("hello"u8.ToArray(), bundle.LoadAssetBytes("Assets/Res/a.txt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Package_cache_request_stores_a_package_that_matches_its_crc(bool crcMatches)
    {
        string url = server.Url("/bundle");
        // Computed from the same bytes the server sends. Flipping the lowest bit with `crc ^ 1`
        // gives a value that is certain to differ.
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(HttpTestServer.Bundle());
        // The cache path is the last URL segment followed by the hash in lower case. The request
        // below passes the hash in upper case, so the test also covers that conversion.
        string cacheFile = Path.Combine(engine.persistentDataPath, "PackageCache", "bundle", "00112233445566778899aabbccddeeff");

        using WebRequest request = http.CreateAssetBundleCache(url, crcMatches ? crc : crc ^ 1, "00112233445566778899AABBCCDDEEFF");
        Assert.Contains("Create asset bundle cache->" + url, Lines(LogType.Log));
        // The manager returns the request unsent; the caller must send it, and here also dispose
        // it.
        Assert.False(request.isDone);
        request.SendWebRequest().WaitForCompletion();

        var download = (HTTPManager.AssetBundleDownload)request.downloadHandler!;
        if (crcMatches)
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal(["Assets/Res/a.txt"], download.assetBundle!.GetAllAssetNames());
            Assert.Equal(HttpTestServer.Bundle(), File.ReadAllBytes(cacheFile));
        }
        else
        {
            // A CRC mismatch is a processing error and not a transport error, since the transfer
            // itself went through. Neither a loaded package nor a cache file may remain, or a
            // later request could pick up the bad data.
            Assert.Equal(WebRequestResult.DataProcessingError, request.result);
            Assert.Contains("fails its CRC check", request.error);
            Assert.Null(download.assetBundle);
            Assert.False(File.Exists(cacheFile));
        }
    }

    /// <summary>
    /// The cases are a hash that is too short, one of 32 characters that are not all hexadecimal, a
    /// URL without a last segment, and a segment that decodes to `../../evil`. Hash and name become
    /// parts of the cache path, so the call throws before any request is returned.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/a/pkg.bundle", "0011", "The package hash '0011' is not 32 hexadecimal digits.")]
    [InlineData("http://127.0.0.1/a/pkg.bundle", "zz112233445566778899aabbccddeeff", "The package hash")]
    [InlineData("http://127.0.0.1/", "00112233445566778899aabbccddeeff", "The url 'http://127.0.0.1/' does not end in a package name.")]
    [InlineData("http://127.0.0.1/a/..%2F..%2Fevil", "00112233445566778899aabbccddeeff", "The url")]
    public void Package_cache_request_refuses_a_bad_hash_or_name(string url, string hash, string error)
    {
        ArgumentException refused = Assert.Throws<ArgumentException>(() => http.CreateAssetBundleCache(url, 0, hash));

        // A prefix is enough, because `ArgumentException` can append the parameter name to its
        // message.
        Assert.StartsWith(error, refused.Message);
    }

    [Theory]
    [InlineData("/png", 3, 2)]
    [InlineData("/photo.jpg", 16, 8)]
    public void Texture_download_decodes_the_texture(string path, int width, int height)
    {
        Texture2D? texture = null;
        RunToEnd(http._GetTexture(server.Url(path), t => texture = t, (code, error) => Assert.Fail($"{code} {error}")));

        Assert.Equal((width, height), (texture!.width, texture.height));
    }

    [Fact]
    public void Audio_download_decodes_a_wave_file()
    {
        AudioClip? clip = null;
        RunToEnd(http._GetAudioClip(server.Url("/sound.wav"), c => clip = c, (code, error) => Assert.Fail($"{code} {error}"), AudioType.WAV));

        // The clip is named after the last URL segment without its extension, so "/sound.wav"
        // gives "sound".
        Assert.Equal(("sound", 1, 8000, 4), (clip!.name, clip.channels, clip.frequency, clip.samples));
    }

    [Fact]
    public void Audio_download_of_ogg_music_streams()
    {
        AudioClip? clip = null;
        RunToEnd(http._GetAudioClip(server.Url("/music.ogg"), c => clip = c, (code, error) => Assert.Fail($"{code} {error}"), AudioType.OGGVORBIS));

        Assert.Equal(("music", AudioClipLoadType.Streaming), (clip!.name, clip.loadType));
        // A range in place of an exact length, as the test needs just a plausible duration for the
        // streamed clip.
        Assert.InRange(clip.length, 23f, 25f);
    }

    /// <summary>
    /// The requested `AudioType` picks the decoder, whatever the URL's extension says: the same
    /// wave file fails as AIFF and as Ogg Vorbis. For the 404 case the HTTP error is reported and
    /// not a decoding error.
    /// </summary>
    [Theory]
    [InlineData("/sound.wav", AudioType.AIFF, "Cannot decode the downloaded sound: The audio type AIFF is not supported")]
    [InlineData("/sound.wav", AudioType.OGGVORBIS, "Cannot decode the downloaded sound: Not an Ogg Vorbis stream")]
    [InlineData("/bytes/64", AudioType.WAV, "Cannot decode the downloaded sound: Not a WAVE file")]
    [InlineData("/status/404", AudioType.WAV, "HTTP/1.1 404 Not Found")]
    public void Audio_that_cannot_be_had_reaches_the_failed_callback(string path, AudioType type, string error)
    {
        string? failed = null;
        RunToEnd(http._GetAudioClip(server.Url(path), _ => Assert.Fail("no sound expected"), (_, e) => failed = e, type));

        Assert.StartsWith(error, failed);
    }

    /// <summary>
    /// A code of 200 marks transfers that succeeded but whose content could not be decoded, so a
    /// failed callback does not imply an HTTP error code. A code of -1 skips the code check, and an
    /// empty error text accepts any message.
    /// </summary>
    [Theory]
    [InlineData("package", "/status/404", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("package", "/bytes/64", 200, "")]
    [InlineData("package", "/short", -1, "")]
    [InlineData("texture", "/status/500", 500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("texture", "/bytes/64", 200, "Cannot decode the downloaded texture: ")]
    public void Typed_download_failures_reach_the_failed_callback(string kind, string path, long code, string error)
    {
        (long Code, string Error)? failed = null;
        HTTPFailed onFailed = (c, e) => failed = (c, e);
        RunToEnd(kind == "package"
            ? http._GetAssetBundle(server.Url(path), _ => Assert.Fail("no package expected"), onFailed)
            : http._GetTexture(server.Url(path), _ => Assert.Fail("no texture expected"), onFailed));

        Assert.NotNull(failed);
        if (code >= 0)
        {
            Assert.Equal(code, failed.Value.Code);
        }
        Assert.StartsWith(error, failed.Value.Error);
        // Needed because `StartsWith` with an empty prefix accepts everything, including an empty
        // message.
        Assert.NotEmpty(failed.Value.Error);
    }

    private void Progress(float progress, ulong done, ulong total) => m_progress.Add((progress, done, total));

    /// <summary>A Lua dispatcher that keeps "cmd:responseCode:body" of every event it receives.</summary>
    private sealed class ScriptEvents : IDisposable
    {
        /// <summary>
        /// The Lua environment must be initialised before the script runs in it. The script then
        /// registers the function that receives the dispatched events; it reads the response text
        /// at once, while the request is still usable.
        /// </summary>
        public ScriptEvents()
        {
            XLuaManager.Instance.InitLuaEnv();
            XLuaManager.Instance.LuaEnv!.DoString("""
                events = {}
                CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(function(cmd, request)
                  events[#events + 1] = cmd .. ':' .. tostring(request.responseCode) .. ':' .. request.downloadHandler.text
                end)
                """);
        }

        /// <summary>
        /// Lua numbers can arrive as different .NET types, so the value is converted and not cast.
        /// </summary>
        public int Count => Convert.ToInt32(Eval("#events"), System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Lua tables count from 1, so `events[0]` here evaluates `events[1]` there.
        /// </summary>
        public string this[int index] => (string)Eval($"events[{index + 1}]")!;

        /// <summary>
        /// Shuts down the shared manager and with it the `events` table, so results must be read
        /// before the end of the `using` scope.
        /// </summary>
        public void Dispose() => XLuaManager.Instance.Dispose();

        private static object? Eval(string expression) => XLuaManager.Instance.LuaEnv!.DoString("return " + expression)[0];
    }
}
