using System.Collections.Concurrent;

namespace Brimvale.Engine;

/// <summary>
/// Records a session into a replay file: each frame's real delta and the input reported before
/// it, the SDK's listener calls (held until the next frame start and delivered there) and each web
/// request's answer at the frame the game first saw it. The file is flushed every frame, so a
/// session that crashes leaves a file that replays up to its last frame.
/// </summary>
public sealed class SessionRecorder : SessionTape
{
    /// <summary>Most bytes of persistent-data files the recording starts from; larger sets are left out with a warning.</summary>
    public const int MAX_START_FILES_BYTES = 4 * 1024 * 1024;

    private readonly StreamWriter m_writer;
    private readonly ConcurrentQueue<(AndroidJavaProxy proxy, string method, object?[] args)> m_answers = new();
    private readonly List<InputEvent> m_input = new();
    private ReplayFile.Frame? m_frame;
    private bool m_closed;

    private SessionRecorder(StreamWriter writer) => m_writer = writer;

    /// <summary>
    /// Starts recording into <paramref name="path"/>; the files of <paramref name="persistentDataPath"/>
    /// (saves, preferences, the SDK's state; not downloads or logs) go into the header so the replay
    /// starts from the same state.
    /// </summary>
    public static SessionRecorder Start(string path, string? game, int width, int height, string persistentDataPath)
    {
        var header = new ReplayFile.Header(game, width, height,
            [ReplayFile.SOURCE_INPUT, ReplayFile.SOURCE_SDK, ReplayFile.SOURCE_NET], ReplayFile.DEFAULT_DELTA, StartFiles(persistentDataPath));
        var writer = new StreamWriter(path, append: false);
        writer.WriteLine(ReplayFile.HeaderLine(header));
        writer.Flush();
        var recorder = new SessionRecorder(writer);
        Begin(recorder);
        Debug.Log($"[Replay] recording the session into {Path.GetFullPath(path)}");
        return recorder;
    }

    public override float BeginFrame(float measuredDelta)
    {
        frame++;
        ReplayFile.Frame? betweenFrames = m_frame;
        m_frame = new ReplayFile.Frame(frame, measuredDelta);
        m_frame.net.AddRange(betweenFrames?.net ?? []);
        m_frame.calls.AddRange(betweenFrames?.calls ?? []);
        m_frame.input.AddRange(m_input);
        m_input.Clear();
        while (m_answers.TryDequeue(out var answer))
        {
            m_frame.sdk.Add(new ReplayFile.SdkAnswer(answer.proxy.sessionSerial, answer.method, answer.args));
            Deliver(answer.proxy, answer.method, answer.args);
        }
        return measuredDelta;
    }

    public override void EndFrame()
    {
        if (m_frame is null || m_closed)
        {
            return;
        }
        m_writer.WriteLine(ReplayFile.FrameLine(m_frame));
        m_writer.Flush();
        m_frame = null;
    }

    public override void Dispose()
    {
        if (!m_closed)
        {
            EndFrame();
            m_closed = true;
            m_writer.WriteLine(ReplayFile.EndLine(frame));
            m_writer.Dispose();
            Debug.Log($"[Replay] recorded {frame} frames");
        }
        base.Dispose();
    }

    protected override void InputReported(InputEvent change) => m_input.Add(change);

    internal override bool TakeProxyCall(AndroidJavaProxy proxy, string method, object?[] args)
    {
        m_answers.Enqueue((proxy, method, (object?[])args.Clone()));
        return true;
    }

    protected override Task? Sent(WebRequest request)
    {
        request.sessionBody = new MemoryStream();
        return null;
    }

    internal override void Observed(WebRequest request)
    {
        var headers = request.GetResponseHeaders() is { } h ? new Dictionary<string, string>(h) : new Dictionary<string, string>();
        var answer = new ReplayFile.NetAnswer(request.sessionOrdinal, request.method, request.url, request.result, request.responseCode,
            request.error, headers, request.sessionBody?.ToArray() ?? []);
        request.sessionBody = null;
        Current().net.Add(answer);
    }

    protected override object? Returned(int ordinal, string method, object? value)
    {
        Current().calls.Add(new ReplayFile.CallReturn(ordinal, method, value));
        return value;
    }

    // Between frames (before the first, or after one ended) things belong to the next frame.
    private ReplayFile.Frame Current() => m_frame ??= new ReplayFile.Frame(frame + 1, ReplayFile.DEFAULT_DELTA);

    private static void Deliver(AndroidJavaProxy proxy, string method, object?[] args)
    {
        try
        {
            JavaReflection.InvokeProxy(proxy, method, args);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static Dictionary<string, byte[]> StartFiles(string root)
    {
        var files = new Dictionary<string, byte[]>();
        if (!Directory.Exists(root))
        {
            return files;
        }
        long total = 0;
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("yoo/", StringComparison.Ordinal) || relative.StartsWith(SessionReplayer.REPLAY_FOLDER + "/", StringComparison.Ordinal)
                || relative.EndsWith(".log", StringComparison.Ordinal))
            {
                continue;
            }
            byte[] bytes = File.ReadAllBytes(file);
            total += bytes.Length;
            if (total > MAX_START_FILES_BYTES)
            {
                Debug.LogWarning($"[Replay] the persistent-data files pass {MAX_START_FILES_BYTES} bytes at {relative}: the rest are not recorded, and the replay may start from another state.");
                break;
            }
            files[relative] = bytes;
        }
        return files;
    }
}
