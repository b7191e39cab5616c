namespace Brimvale.Skeletal;

/// <summary>Named timelines with a duration; applying poses a skeleton at a time.</summary>
public sealed class Animation
{
    public Animation(string name, List<Timeline> timelines, float duration)
    {
        this.name = name;
        this.timelines = timelines;
        this.duration = duration;
    }

    public string name { get; }
    public List<Timeline> timelines { get; }
    public float duration { get; private set; }

    /// <summary>Adds timelines read later (deform keys of a skin package); the duration grows to cover them.</summary>
    public void AddTimelines(IEnumerable<Timeline> added)
    {
        foreach (Timeline timeline in added)
        {
            timelines.Add(timeline);
            duration = Math.Max(duration, timeline.duration);
        }
    }

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/> (wrapped into the duration when
    /// <paramref name="loop"/>) and collects the events after <paramref name="lastTime"/> up to it;
    /// a negative <paramref name="lastTime"/> takes the events at 0 too. A loop that wrapped since
    /// <paramref name="lastTime"/> fires the rest of the last round, then the start of the new one.
    /// </summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<Event>? events)
    {
        if (loop && duration > 0f)
        {
            float wrappedLast = lastTime < 0f ? lastTime : lastTime % duration;
            bool wrapped = lastTime >= 0f && MathF.Floor(time / duration) > MathF.Floor(lastTime / duration);
            time %= duration;
            if (wrapped && events != null)
            {
                FireEvents(skeleton, wrappedLast, duration, events);
                wrappedLast = -1f;
            }
            lastTime = wrappedLast;
        }
        foreach (Timeline timeline in timelines)
        {
            timeline.Apply(skeleton, lastTime, time, events);
        }
    }

    private void FireEvents(Skeleton skeleton, float lastTime, float time, List<Event> events)
    {
        foreach (Timeline timeline in timelines)
        {
            if (timeline is EventTimeline)
            {
                timeline.Apply(skeleton, lastTime, time, events);
            }
        }
    }

    public override string ToString() => name;
}
