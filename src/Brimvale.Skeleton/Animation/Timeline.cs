namespace Brimvale.Skeletal;

/// <summary>Keys of one property over time; applying sets the property to its value at a time.</summary>
public abstract class Timeline
{
    /// <summary>The time of the last key.</summary>
    public abstract float duration { get; }

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/>; event timelines fire the keys after
    /// <paramref name="lastTime"/> up to and including <paramref name="time"/> into <paramref name="events"/>.
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events);
}
