namespace Brimvale.Engine.Timeline;

/// <summary>A sound placed on an audio track: from <see cref="start"/> for <see cref="duration"/> seconds.</summary>
public sealed record TimelineClip(AudioClip? clip, double start, double duration, float volume)
{
    public double end => start + duration;
}
