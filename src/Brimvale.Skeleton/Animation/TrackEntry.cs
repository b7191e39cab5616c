namespace Brimvale.Skeletal;

/// <summary>An animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop, float delay)
    {
        this.trackIndex = trackIndex;
        this.animation = animation;
        this.loop = loop;
        this.delay = delay;
    }

    public int trackIndex { get; }
    public Animation animation { get; internal set; }
    public bool loop { get; set; }

    /// <summary>Seconds before it starts: for a queued entry, counted from the start of the entry before it.</summary>
    public float delay { get; internal set; }

    /// <summary>Seconds played (times <see cref="timeScale"/>); keeps growing past the end.</summary>
    public float trackTime { get; set; }

    public float timeScale { get; set; } = 1f;

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? next { get; internal set; }

    /// <summary>Where the last apply left off, for events: below 0 before the first.</summary>
    internal float lastApplied { get; set; } = -1f;

    /// <summary>The track time at which completion was last looked for.</summary>
    internal float completeCheckedAt { get; set; }

    public override string ToString() => animation.name;
}
