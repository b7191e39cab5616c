using System.Diagnostics;

namespace Brimvale.Engine.Desktop.Audio;

/// <summary>Seconds played since the start, held while paused; the card does not tell the position.</summary>
internal sealed class PlaybackClock
{
    private readonly Stopwatch m_watch = new();

    public void Restart() => m_watch.Restart();

    public void Hold() => m_watch.Stop();

    public void Resume() => m_watch.Start();

    public void Reset() => m_watch.Reset();

    public float Position(float length, bool loop)
    {
        double elapsed = m_watch.Elapsed.TotalSeconds;
        return (float)(loop && length > 0 ? elapsed % length : Math.Min(elapsed, length));
    }
}
