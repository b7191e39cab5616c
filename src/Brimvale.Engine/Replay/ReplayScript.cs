using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Builds a replay file by hand, for tests and tools: idle frames, left clicks and waits for a log
/// line, in order. The SDK and the network stay live when it plays.
/// </summary>
/// <example>
/// new ReplayScript(720, 1280).WaitForLog("[Main] Init: first screen shown").Idle(30).Click(360, 598).Idle(60).Write("enter.replay");
/// </example>
public sealed class ReplayScript(int width, int height)
{
    private readonly List<ReplayFile.Frame> m_frames = new();
    private string? m_wait;

    /// <summary>Frames written so far.</summary>
    public int frames { get; private set; }

    /// <summary>Frames with no input.</summary>
    public ReplayScript Idle(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > 0 && m_wait is not null)
        {
            Next();
            count--;
        }
        frames += count;
        return this;
    }

    /// <summary>The next frame waits until the log has shown a line containing <paramref name="text"/> (since the last wait).</summary>
    public ReplayScript WaitForLog(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        m_wait = text;
        return this;
    }

    /// <summary>A left click at a screen position (pixels from the lower left): pressed on one frame, released on the next, as the window reports it.</summary>
    public ReplayScript Click(float x, float y)
    {
        var position = new Vector2(x, y);
        ReplayFile.Frame down = Next();
        down.input.Add(new InputEvent(InputEvent.Kind.Mouse, position: position));
        down.input.Add(new InputEvent(InputEvent.Kind.Button, 0, down: true));
        down.input.Add(new InputEvent(InputEvent.Kind.Touch, 0, position));
        ReplayFile.Frame up = Next();
        up.input.Add(new InputEvent(InputEvent.Kind.Button, 0, down: false));
        up.input.Add(new InputEvent(InputEvent.Kind.Release, 0));
        return this;
    }

    public void Write(string path)
    {
        if (m_wait is not null)
        {
            Next();
        }
        var header = new ReplayFile.Header(null, width, height, [ReplayFile.SOURCE_INPUT], ReplayFile.DEFAULT_DELTA, new Dictionary<string, byte[]>());
        using var writer = new StreamWriter(path);
        writer.WriteLine(ReplayFile.HeaderLine(header));
        foreach (ReplayFile.Frame frame in m_frames)
        {
            writer.WriteLine(ReplayFile.FrameLine(frame));
        }
        writer.WriteLine(ReplayFile.EndLine(frames));
    }

    private ReplayFile.Frame Next()
    {
        var frame = new ReplayFile.Frame(++frames, ReplayFile.DEFAULT_DELTA) { waitLog = m_wait };
        m_wait = null;
        m_frames.Add(frame);
        return frame;
    }
}
