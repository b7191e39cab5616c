using System.Diagnostics;

namespace Brimvale.Engine.Desktop.Audio;

/// <summary>Seconds played since the start, held while paused; the card does not tell the position.</summary>
internal sealed class PlaybackClock
{
    private readonly Stopwatch _watch = new();

    public void Restart() => _watch.Restart();

    public void Hold() => _watch.Stop();

    public void Resume() => _watch.Start();

    public void Reset() => _watch.Reset();

    public float Position(float length, bool loop)
    {
        double elapsed = _watch.Elapsed.TotalSeconds;
        return (float)(loop && length > 0 ? elapsed % length : Math.Min(elapsed, length));
    }
}
