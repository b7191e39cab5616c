/*
 * Checks that a recorded session replays identically and that hand-written or damaged replay files
 * are played or refused as expected. PlaySession runs one scripted game through whichever tape
 * SessionTape.current holds, a recorder first and a replayer second, and the two lists of what the
 * game saw are compared. The tests that play hand-written files step the frames themselves. A
 * frame passes through BeginFrame, RunUpdate, RunEndOfFrame and EndFrame in that order, and the
 * delta BeginFrame returns is the one given to the update.
 */
using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Brimvale.Engine.Tests.Replay;

public class SessionTapeTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own file.
    /// </summary>
    private readonly string m_file = Path.Combine(Path.GetTempPath(), "brimvale-tape-" + Guid.NewGuid().ToString("N") + ".replay");

    public override void Dispose()
    {
        File.Delete(m_file);
        base.Dispose();
    }

    /// <summary>A listener the "SDK" answers from its own thread.</summary>
    private sealed class Listener(List<string> seen) : AndroidJavaProxy("com.example.IListener")
    {
        /// <summary>
        /// The frame number is read when the callback runs, so an answer delivered in a different
        /// frame on replay gives a different line and fails the comparison.
        /// </summary>
        public void onAnswer(string text, int number) => seen.Add($"frame {Time.frameCount}: answer {text} {number}");
    }

    /// <summary>A Java object whose answer differs on every run, as a new device id does.</summary>
    [JavaClass("com.example.Device")]
    private sealed class Device
    {
        public Device getInstance() => this;

        /// <summary>
        /// Each call makes a new GUID, so a replayed session can only show the recorded id if the
        /// tape supplies the answer instead of this method.
        /// </summary>
        public string getId() => Guid.NewGuid().ToString("N");
    }

    /// <summary>
    /// The session: a Java call returning a new id at start, a click and typed text at frame 2, an SDK answer from another thread during frame 3, a web
    /// request sent at frame 4 and polled every frame until it answers. Returns what the game saw, frame by frame.
    /// </summary>
    private static List<string> PlaySession(string url, int frames)
    {
        var seen = new List<string>();
        var listener = new Listener(seen);
        AndroidJavaRegistry.Register("com.example.Device", new Device());
        AndroidJavaObject device = new AndroidJavaClass("com.example.Device").CallStatic<AndroidJavaObject>("getInstance")!;
        seen.Add("device " + device.Call<string>("getId"));
        WebRequest? request = null;
        // On a loaded machine the server's answer can take longer than the frames asked for: the session
        // goes on until it came, and the replay, seeing the answer at the same frame, stops at the same one.
        for (int i = 1; i <= frames || (i <= 2000 && !seen.Any(s => s.Contains("web"))); i++)
        {
            // Input is fed only when the tape does not drive it. On replay the click and the text
            // must come from the file, or the comparison would prove nothing. Feeding before
            // BeginFrame makes them part of frame 2.
            if (i == 2 && SessionTape.current is not { drivesInput: true })
            {
                Input.feed.SetMousePosition(new Vector2(100, 200));
                Input.feed.SetMouseButton(0, true);
                Input.feed.Type("小镇 ok\b\n");
            }
            SessionTape tape = SessionTape.current!;
            // The 1/50 s is only an offer: the tape returns the delta to use, so a replay can put
            // the recorded time in its place.
            float delta = tape.BeginFrame(1f / 50f);
            FrameLoop.RunUpdate(delta);
            if (Input.GetMouseButtonDown(0))
            {
                seen.Add($"frame {Time.frameCount}: press at {Input.mousePosition.X},{Input.mousePosition.Y}");
            }
            if (Input.inputString.Length > 0)
            {
                seen.Add($"frame {Time.frameCount}: typed {Input.inputString}");
            }
            if (i == 3)
            {
                // Waiting here keeps the call between the update of frame 3 and its end, so it
                // cannot drift into a later frame.
                Task.Run(() => listener.Invoke("onAnswer", "ok", 7)).Wait();
            }
            if (i == 4)
            {
                request = WebRequest.Get(url);
                request.SendWebRequest();
            }
            // Polling notes the first frame that sees the answer, and only once. The same "web"
            // text ends the loop: with 40 frames asked for and an answer in frame 55, the session
            // stops after frame 55. The device id cannot match by accident, since its hex digits
            // contain no "w".
            if (request is { isDone: true } && !seen.Any(s => s.Contains("web")))
            {
                seen.Add($"frame {Time.frameCount}: web {request.responseCode} {request.downloadHandler!.text}");
            }
            FrameLoop.RunEndOfFrame();
            tape.EndFrame();
            Thread.Sleep(10); // the server's answer takes real time
        }
        // The clock is part of the comparison, rounded to two decimals, so the replay must also
        // reproduce the frame times.
        seen.Add($"time {Time.realtimeSinceStartup:F2}");
        return seen;
    }

    [Fact]
    public void A_replay_gives_the_game_the_same_input_and_answers_at_the_same_frames_without_the_server()
    {
        // The save must exist before the recorder starts, because the recorder is given this
        // folder and the replay has to bring the file back.
        File.WriteAllText(Path.Combine(engine.persistentDataPath, "save.txt"), "coins=3");
        List<string> recorded;
        string url;
        // The server runs off the test's thread: awaiting on it would wait for a frame that never comes.
#pragma warning disable xUnit1031
        LoopbackServer server = Task.Run(() => LoopbackServer.StartAsync(app =>
            app.MapGet("/hello", async (HttpContext context) =>
            {
                // The delay makes the answer come some time after the request, so there is a later
                // frame for the replay to reproduce.
                await Task.Delay(60);
                await context.Response.WriteAsync("hi");
            }))).GetAwaiter().GetResult();
        // The recorder is declared inside the try block, so it is disposed when the block ends,
        // before the server stops and before the replayer opens the file.
        try
        {
            url = server.Url("/hello");
            using SessionRecorder recorder = SessionRecorder.Start(m_file, "1.0+1", 720, 1280, engine.persistentDataPath);
            recorded = PlaySession(url, 40);
        }
        finally
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
#pragma warning restore xUnit1031
        // These checks come first because two sessions that both missed the click, the text or the
        // answers would still compare as equal.
        Assert.Contains(recorded, s => s.StartsWith("frame 2: press at 100,200"));
        Assert.Contains("frame 2: typed 小镇 ok\b\n", recorded);
        Assert.Contains(recorded, s => s.Contains("answer ok 7"));
        Assert.Contains(recorded, s => s.Contains("web 200 hi"));

        // A second scope gives the replay its own data folder, so the save found later cannot
        // simply be the one written above.
        using var scope = new EngineTestScope();
        SessionReplayer replayer = SessionReplayer.Open(m_file, "1.0+1");
        string folder = replayer.Start(scope.persistentDataPath);
        // The server is already disposed, so this address no longer answers and the "web 200 hi"
        // line has to come from the tape.
        List<string> replayed = PlaySession(url, 40);
        replayer.Dispose();

        // Compares whole lists in order: device id, frame numbers, input, answers and final time.
        Assert.Equal(recorded, replayed);
        Assert.Equal("coins=3", File.ReadAllText(Path.Combine(folder, "save.txt")));
        Assert.Equal(0, replayer.exitCode);
    }

    [Fact]
    public void A_file_of_clicks_written_by_hand_presses_and_releases_at_its_frames()
    {
        // The file lasts 10 frames and holds two clicks, each given as frame, x and y. A click
        // releases one frame after its press: (3, 50, 60) goes down in frame 3 and up in frame 4.
        ReplayFile.Clicks(m_file, 720, 1280, 10, (3, 50, 60), (6, 70, 80));
        SessionReplayer replayer = SessionReplayer.Open(m_file, "any version");
        replayer.Start(engine.persistentDataPath);
        var presses = new List<string>();
        while (!replayer.isLastFrame)
        {
            FrameLoop.RunUpdate(replayer.BeginFrame(0f));
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0))
            {
                // The touch is still listed in the release frame, with phase Ended, so both halves
                // of a click can be read from it.
                string touch = Input.touchCount > 0 ? $" touch {Input.GetTouch(0).phase}" : string.Empty;
                presses.Add($"{Time.frameCount} {(Input.GetMouseButtonDown(0) ? "down" : "up")} {Input.mousePosition.X},{Input.mousePosition.Y}{touch}");
            }
            FrameLoop.RunEndOfFrame();
            replayer.EndFrame();
        }
        replayer.Dispose();

        Assert.Equal(["3 down 50,60 touch Began", "4 up 50,60 touch Ended", "6 down 70,80 touch Began", "7 up 70,80 touch Ended"], presses);
        Assert.Equal(10, Time.frameCount);
    }

    [Fact]
    public void A_frame_written_to_wait_for_a_log_line_holds_the_replay_until_the_line_comes()
    {
        // The first click presses in frame 2 and releases in frame 3, then the script waits. The
        // line logged in frame 8 lets the second click press in frame 9 and release in frame 10,
        // and two idle frames end the replay at 12. Frames spent waiting still count in
        // Time.frameCount.
        new ReplayScript(720, 1280).Idle(1).Click(1, 1).WaitForLog("[Game] ready").Click(50, 60).Idle(2).Write(m_file);
        SessionReplayer replayer = SessionReplayer.Open(m_file, null);
        replayer.Start(engine.persistentDataPath);
        var presses = new List<int>();
        while (!replayer.isLastFrame)
        {
            FrameLoop.RunUpdate(replayer.BeginFrame(0f));
            if (Time.frameCount == 8)
            {
                // The logged line is longer than the awaited "[Game] ready", so matching part of a
                // line is enough.
                Debug.Log("[Game] ready to play");
            }
            if (Input.GetMouseButtonDown(0))
            {
                presses.Add(Time.frameCount);
            }
            FrameLoop.RunEndOfFrame();
            replayer.EndFrame();
        }
        replayer.Dispose();

        Assert.Equal([2, 9], presses);
        Assert.Equal(12, Time.frameCount);
    }

    /// <summary>
    /// Each row pairs a file's contents with a fragment its error message must contain. Several
    /// rows also fix what is optional or checked first: headers without "game" or "dt" get as far
    /// as later checks, and a header with no "screen" and a "dt" of 0 is reported for its screen.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "hello\n", "does not start with a replay header" },
        { "{\"format\":\"other\"}\n", "is not a replay file" },
        { "{\"format\":\"brimvale-replay\",\"version\":2,\"screen\":[1,1]}\n", "format version 2; this game plays version 1" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"game\":\"0.9+1\",\"screen\":[1,1]}\n", "recorded with game version 0.9+1; this is version 1.0+1" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1]}\n{\"frame\":1,\"input\":[[\"jump\"]]}\n{\"end\":1}\n", "line 2 unknown input \"jump\"" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1]}\n{\"frame\":2}\n{\"frame\":1}\n{\"end\":2}\n", "line 3 frame 1 is out of order" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"files\":{\"../x\":\"\"}}\n{\"end\":1}\n", "start file outside the data folder: ../x" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[-1,999999999]}\n{\"end\":1}\n", "its header's \"screen\" must be [width, height], two whole numbers of pixels from 1 to 16384 (it is [-1,999999999])" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[720]}\n{\"end\":1}\n", "its header's \"screen\" must be [width, height]" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[720.5,1280]}\n{\"end\":1}\n", "its header's \"screen\" must be [width, height]" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[\"720\",1280]}\n{\"end\":1}\n", "its header's \"screen\" must be [width, height]" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":{\"w\":1}}\n{\"end\":1}\n", "its header's \"screen\" must be [width, height]" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"dt\":0}\n{\"end\":1}\n", "its header's \"screen\" must be" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"dt\":-0.5}\n{\"end\":1}\n", "its header's \"dt\" must be a frame time in seconds above 0 and at most 1 (it is -0.5)" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"dt\":\"fast\"}\n{\"end\":1}\n", "its header's \"dt\" must be" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"dt\":1e40}\n{\"end\":1}\n", "its header's \"dt\" must be" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"sources\":\"input\"}\n{\"end\":1}\n", "its header's \"sources\" must be a list" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"sources\":[\"input\",7]}\n{\"end\":1}\n", "its header's \"sources\" must be a list" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"sources\":[\"disk\"]}\n{\"end\":1}\n", "its header's \"sources\" must be a list" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"game\":7}\n{\"end\":1}\n", "its header's \"game\" must be a text" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"files\":[]}\n{\"end\":1}\n", "its header's \"files\" must be an object" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"files\":{\"save.lua\":\"%%%\"}}\n{\"end\":1}\n", "start file \"save.lua\" must have a name and its bytes in Base64" },
        { "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1],\"files\":{\"save.lua\":3}}\n{\"end\":1}\n", "start file \"save.lua\" must have a name and its bytes in Base64" },
        { "{\"format\":\"brimvale-replay\",\"version\":\"1\",\"screen\":[1,1]}\n", "format version \"1\"; this game plays version 1" },
        { "{\"format\":7}\n", "is not a replay file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_played_is_refused_with_a_message(string contents, string message)
    {
        File.WriteAllText(m_file, contents);

        // Open and Start share the lambda, so either may refuse the file. Assert.Throws wants
        // exactly InvalidDataException, so a parser's own exception type would fail the case.
        var error = Assert.Throws<InvalidDataException>(() => SessionReplayer.Open(m_file, "1.0+1").Start(engine.persistentDataPath));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_recording_cut_short_plays_to_its_last_whole_frame_and_ends_with_a_message()
    {
        // The text stops inside its third frame line and has no "end" line, leaving two whole
        // frames to play.
        File.WriteAllText(m_file, "{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1]}\n{\"frame\":1}\n{\"frame\":2}\n{\"fra");
        SessionReplayer replayer = SessionReplayer.Open(m_file, null);
        replayer.Start(engine.persistentDataPath);
        int frames = 0;
        // The loop waits for the quit the replayer asks for, and the cap of 10 keeps a missing
        // quit from hanging the test.
        while (!FrameLoop.hasQuit && frames < 10)
        {
            FrameLoop.RunUpdate(replayer.BeginFrame(0f));
            FrameLoop.RunEndOfFrame();
            replayer.EndFrame();
            frames++;
        }
        replayer.Dispose();

        Assert.Equal(3, frames); // the quit asked for at the end of frame 2 takes effect at the end of the next frame
        Assert.Equal(SessionReplayer.EXIT_REPLAY_FAILED, replayer.exitCode);
        Assert.Contains(errors, e => e.Contains("breaks off after frame 2 (the file is truncated)"));
    }
}
