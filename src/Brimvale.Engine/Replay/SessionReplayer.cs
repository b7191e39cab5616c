using System.Diagnostics;

namespace Brimvale.Engine;

/// <summary>
/// Plays a replay file: every frame runs with its recorded delta, paced to real time, with the
/// recorded input; the SDK's and the network's answers come from the file for the sources it
/// covers (their live answers are dropped), at the frames they came in the recording. The session
/// runs in a fresh copy of the persistent-data files the recording started from. A file cut short,
/// or a game that goes another way than the recording, ends the replay with a message.
/// </summary>
public sealed class SessionReplayer : SessionTape
{
    /// <summary>Folder under the persistent-data folder in which a replay runs.</summary>
    public const string REPLAY_FOLDER = "replay";

    /// <summary>Exit code of a replay that was cut short or went off course.</summary>
    public const int EXIT_REPLAY_FAILED = 3;

    private readonly string m_path;
    private readonly ReplayFile.Contents m_contents;
    private readonly Dictionary<int, ReplayFile.Frame> m_frames;
    private readonly Dictionary<int, ReplayFile.NetAnswer> m_netAnswers = new();
    private readonly Dictionary<int, ReplayFile.CallReturn> m_returns = new();
    private readonly Dictionary<int, WebRequest> m_pending = new();
    private readonly Dictionary<int, TaskCompletionSource> m_exchanges = new();
    private readonly Dictionary<long, WeakReference<AndroidJavaProxy>> m_proxies = new();
    private readonly bool m_sdk;
    private readonly bool m_net;
    private readonly Stopwatch m_clock = new();
    private double m_due;
    private bool m_stopped;

    private SessionReplayer(string path, ReplayFile.Contents contents)
    {
        m_path = path;
        m_contents = contents;
        m_frames = contents.frames.ToDictionary(f => f.index);
        foreach (ReplayFile.NetAnswer answer in contents.frames.SelectMany(f => f.net))
        {
            m_netAnswers[answer.request] = answer;
        }
        foreach (ReplayFile.CallReturn call in contents.frames.SelectMany(f => f.calls))
        {
            m_returns[call.call] = call;
        }
        m_sdk = contents.header.sources.Contains(ReplayFile.SOURCE_SDK);
        m_net = contents.header.sources.Contains(ReplayFile.SOURCE_NET);
    }

    /// <summary>The file's header: the host takes the screen size from it.</summary>
    public ReplayFile.Header header => m_contents.header;

    /// <summary>The folder the replay runs in (its save ends up there).</summary>
    public string? folder { get; private set; }

    public override bool drivesInput => true;

    public override bool isLastFrame => frame >= m_contents.lastFrame;

    /// <summary>
    /// Reads the file and checks it was recorded by this game; <paramref name="game"/> is the
    /// running version. Another format version, another game version or a malformed file throws
    /// <see cref="InvalidDataException"/> with a message for the user.
    /// </summary>
    public static SessionReplayer Open(string path, string? game)
    {
        ReplayFile.Contents contents = ReplayFile.Read(path);
        if (contents.header.game is { } recorded && game is not null && recorded != game)
        {
            throw new InvalidDataException($"The replay file {path} was recorded with game version {recorded}; this is version {game}. Record the session again with this version.");
        }
        return new SessionReplayer(path, contents);
    }

    /// <summary>Makes a fresh folder under <paramref name="persistentDataPath"/> holding the recording's start files, and makes the tape current; returns the folder the game must use.</summary>
    public string Start(string persistentDataPath)
    {
        string root = Path.Combine(persistentDataPath, REPLAY_FOLDER);
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
        Directory.CreateDirectory(root);
        string fullRoot = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        foreach ((string name, byte[] bytes) in header.files)
        {
            string target = Path.GetFullPath(Path.Combine(root, name));
            // A file name from the replay file must not write outside the replay folder.
            if (!target.StartsWith(fullRoot, StringComparison.Ordinal))
            {
                throw new InvalidDataException($"The replay file {m_path} holds a start file outside the data folder: {name}");
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        folder = root;
        Begin(this);
        Debug.Log($"[Replay] replaying {m_path} ({m_contents.lastFrame} frames) in {root}");
        return root;
    }

    public override float BeginFrame(float measuredDelta)
    {
        frame++;
        ReplayFile.Frame? recorded = m_frames.GetValueOrDefault(frame);
        float delta = recorded?.delta ?? header.delta;
        Pace(delta);
        if (m_stopped || recorded is null)
        {
            return delta;
        }
        foreach (InputEvent change in recorded.input)
        {
            Input.feed.Apply(change);
        }
        foreach (ReplayFile.SdkAnswer answer in recorded.sdk)
        {
            if (!m_proxies.TryGetValue(answer.listener, out WeakReference<AndroidJavaProxy>? weak) || !weak.TryGetTarget(out AndroidJavaProxy? proxy))
            {
                Stop($"at frame {frame} the recording answers listener {answer.listener} ({answer.method}), which this session never made.");
                return delta;
            }
            try
            {
                JavaReflection.InvokeProxy(proxy, answer.method, answer.args.ToArray());
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        foreach (ReplayFile.NetAnswer answer in recorded.net)
        {
            if (m_pending.Remove(answer.request, out WebRequest? request))
            {
                Complete(request, answer);
            }
        }
        return delta;
    }

    public override void EndFrame()
    {
        if (m_stopped || frame < m_contents.lastFrame)
        {
            return;
        }
        if (m_contents.end is null)
        {
            Stop($"the recording breaks off after frame {m_contents.lastFrame} (the file is truncated); the replay stops there.");
            return;
        }
        m_stopped = true;
        Debug.Log($"[Replay] finished {m_path} after {frame} frames");
        Application.Quit();
    }

    protected override void Track(AndroidJavaProxy proxy) => m_proxies[proxy.sessionSerial] = new WeakReference<AndroidJavaProxy>(proxy);

    internal override bool TakeProxyCall(AndroidJavaProxy proxy, string method, object?[] args) => m_sdk;

    protected override Task? Sent(WebRequest request)
    {
        if (!m_net)
        {
            return null;
        }
        var exchange = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        m_exchanges[request.sessionOrdinal] = exchange;
        if (!m_netAnswers.TryGetValue(request.sessionOrdinal, out ReplayFile.NetAnswer? answer))
        {
            // The recording ended before this request was answered: it stays in flight.
            return exchange.Task;
        }
        if (answer.method != request.method || answer.url != request.url)
        {
            Stop($"at frame {frame} the game sends request {request.sessionOrdinal} as {request.method} {request.url}; the recording has {answer.method} {answer.url}.");
            return exchange.Task;
        }
        if (FrameOf(answer) <= frame)
        {
            Complete(request, answer);
        }
        else
        {
            m_pending[request.sessionOrdinal] = request;
        }
        return exchange.Task;
    }

    protected override object? Returned(int ordinal, string method, object? value)
    {
        if (!m_sdk || m_stopped || !m_returns.TryGetValue(ordinal, out ReplayFile.CallReturn? recorded))
        {
            return value;
        }
        if (recorded.method != method)
        {
            Stop($"at frame {frame} the game calls the SDK's {method}; the recording has {recorded.method} there.");
            return value;
        }
        return recorded.value;
    }

    internal override void Waiting(WebRequest request)
    {
        if (m_pending.Remove(request.sessionOrdinal, out WebRequest? pending))
        {
            Complete(pending, m_netAnswers[request.sessionOrdinal]);
        }
        else if (m_net && !request.isDone && m_exchanges.Remove(request.sessionOrdinal, out TaskCompletionSource? exchange))
        {
            // Nothing recorded will ever answer it; waiting would hang the game.
            request.CompleteFromSession(new ReplayFile.NetAnswer(request.sessionOrdinal, request.method, request.url,
                WebRequestResult.ConnectionError, 0, "The replay has no answer for this request", new Dictionary<string, string>(), []));
            exchange.TrySetResult();
        }
    }

    private int FrameOf(ReplayFile.NetAnswer answer) =>
        m_contents.frames.First(f => f.net.Contains(answer)).index;

    private void Complete(WebRequest request, ReplayFile.NetAnswer answer)
    {
        request.CompleteFromSession(answer);
        if (m_exchanges.Remove(request.sessionOrdinal, out TaskCompletionSource? exchange))
        {
            exchange.TrySetResult();
        }
    }

    /// <summary>A replay runs in real time, so that what it shows can be watched and live answers keep their pace.</summary>
    private void Pace(float delta)
    {
        if (!m_clock.IsRunning)
        {
            m_clock.Start();
            return;
        }
        m_due += delta;
        double rest = m_due - m_clock.Elapsed.TotalSeconds;
        if (rest > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
    }

    private void Stop(string why)
    {
        m_stopped = true;
        exitCode = EXIT_REPLAY_FAILED;
        string message = $"[Replay] {m_path}: {why}";
        Debug.LogError(message);
        Console.Error.WriteLine(message);
        Application.Quit();
    }
}
