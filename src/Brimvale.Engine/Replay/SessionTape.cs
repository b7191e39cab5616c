namespace Brimvale.Engine;

/// <summary>
/// A session being recorded or replayed. The host calls <see cref="BeginFrame"/> before each frame
/// and <see cref="EndFrame"/> after it; the input feed, the Java bridge's listener proxies and the
/// web requests report to the current tape, so that everything from outside the game reaches it
/// at a frame boundary, where a replay can give it again at the same frame.
/// </summary>
public abstract class SessionTape : IDisposable
{
    private long m_proxies;
    private int m_requests;
    private int m_returns;

    // A fresh engine has no session going.
    static SessionTape() => FrameLoop.Resetting += () => current?.Dispose();

    /// <summary>The tape of this process, or null for a plain session.</summary>
    public static SessionTape? current { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int frame { get; protected set; }

    /// <summary>True when the host must not report its own input (a replay gives it).</summary>
    public virtual bool drivesInput => false;

    /// <summary>True during the last frame of a replay: the host takes its screenshot there.</summary>
    public virtual bool isLastFrame => false;

    /// <summary>Non-zero when the session ended otherwise than planned (a replay cut short or gone off course).</summary>
    public int exitCode { get; protected set; }

    /// <summary>Makes the tape current; frames, input, SDK answers and web requests go through it from now on.</summary>
    public static void Begin(SessionTape tape)
    {
        if (current is not null)
        {
            throw new InvalidOperationException("A session is already being recorded or replayed.");
        }
        current = tape ?? throw new ArgumentNullException(nameof(tape));
        Input.feed.reported += tape.InputReported;
    }

    /// <summary>Called before the frame runs, with the real time since the last frame; returns the delta the frame runs with.</summary>
    public abstract float BeginFrame(float measuredDelta);

    /// <summary>Called after the frame ended.</summary>
    public abstract void EndFrame();

    /// <summary>Ends the tape: a recording is closed with its end line.</summary>
    public virtual void Dispose()
    {
        if (current == this)
        {
            Input.feed.reported -= InputReported;
            current = null;
        }
        GC.SuppressFinalize(this);
    }

    protected virtual void InputReported(InputEvent change)
    {
    }

    /// <summary>Proxies are numbered in the order the game makes them; a replay finds a recorded listener by its number.</summary>
    internal void ProxyCreated(AndroidJavaProxy proxy)
    {
        proxy.sessionSerial = Interlocked.Increment(ref m_proxies);
        Track(proxy);
    }

    protected virtual void Track(AndroidJavaProxy proxy)
    {
    }

    /// <summary>The Java side called a listener; true when the tape takes the call (it reaches the listener at a frame start, or never).</summary>
    internal abstract bool TakeProxyCall(AndroidJavaProxy proxy, string method, object?[] args);

    /// <summary>
    /// A request is being sent: it gets its number. A null result sends it for real; otherwise
    /// the returned task stands for the exchange and the tape completes the request.
    /// </summary>
    internal Task? Send(WebRequest request)
    {
        request.sessionOrdinal = Interlocked.Increment(ref m_requests);
        return Sent(request);
    }

    protected abstract Task? Sent(WebRequest request);

    /// <summary>Whether a Java call returning this type is kept: texts, numbers and booleans (not Java objects).</summary>
    internal static bool KeepsReturn(Type type) =>
        type == typeof(string) || type == typeof(int) || type == typeof(long) || type == typeof(bool) || type == typeof(float) || type == typeof(double);

    /// <summary>A Java call returned <paramref name="value"/>; gives what the game gets (a replay gives the recorded value).</summary>
    internal object? Returned(string method, object? value) => Returned(Interlocked.Increment(ref m_returns), method, value);

    protected abstract object? Returned(int ordinal, string method, object? value);

    /// <summary>The main thread saw the request done for the first time.</summary>
    internal virtual void Observed(WebRequest request)
    {
    }

    /// <summary>The main thread blocks until the request is done.</summary>
    internal virtual void Waiting(WebRequest request)
    {
    }
}
