namespace Brimvale.Skeletal;

/// <summary>
/// Tracks of animations that play over time and pose a skeleton; higher tracks apply after lower
/// ones, so they win where both key a property. An entry starts at once when set, or when the one
/// before it reaches its delay when queued. Handlers hear start, end (replaced or cleared), and, when
/// the state is applied, event keys and then complete (each time a loop ends, or once at the end; an
/// entry replaced by the next in its queue completes just before it ends). They may change the tracks.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> m_tracks = [];
    private readonly List<(int Kind, TrackEntry Entry, Event? Event)> m_queue = [];
    private readonly List<Event> m_events = [];
    private bool m_draining;

    private const int START = 0, COMPLETE = 1, END = 2, EVENT = 3;

    public AnimationState(SkeletonData data) => this.data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData data { get; }

    public float timeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> tracks => m_tracks;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryDelegate? End;
    public event TrackEntryEventDelegate? Event;

    /// <summary>Drops every handler of every event.</summary>
    public void RemoveAllHandlers()
    {
        Start = null;
        Complete = null;
        End = null;
        Event = null;
    }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < m_tracks.Count ? m_tracks[trackIndex] : null;

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Find(animationName), loop);

    /// <summary>Plays <paramref name="animation"/> on the track now, in place of what played and was queued there.</summary>
    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        ClearTrackQuietly(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop, 0f);
        Track(trackIndex) = entry;
        m_queue.Add((START, entry, null));
        Drain();
        return entry;
    }

    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Find(animationName), loop, delay);

    /// <summary>
    /// Queues <paramref name="animation"/> after the last entry of the track; it starts
    /// <paramref name="delay"/> seconds after that entry started, where a delay of 0 or less counts
    /// from that entry's end. On an empty track it starts after <paramref name="delay"/>.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        TrackEntry? last = GetCurrent(trackIndex);
        if (last is null)
        {
            var first = new TrackEntry(trackIndex, animation, loop, Math.Max(0f, delay));
            Track(trackIndex) = first;
            if (first.delay <= 0f)
            {
                m_queue.Add((START, first, null));
                Drain();
            }
            return first;
        }
        while (last.next != null)
        {
            last = last.next;
        }
        if (delay <= 0f)
        {
            delay = Math.Max(0f, delay + last.animation.duration);
        }
        var entry = new TrackEntry(trackIndex, animation, loop, delay);
        last.next = entry;
        return entry;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < m_tracks.Count; i++)
        {
            ClearTrackQuietly(i);
        }
        m_tracks.Clear();
        Drain();
    }

    public void ClearTrack(int trackIndex)
    {
        ClearTrackQuietly(trackIndex);
        Drain();
    }

    /// <summary>Moves time on: delays run down, entries advance, loops and ends complete, queued entries start.</summary>
    public void Update(float delta)
    {
        delta *= timeScale;
        for (int i = 0; i < m_tracks.Count; i++)
        {
            TrackEntry? entry = m_tracks[i];
            if (entry is null)
            {
                continue;
            }
            float step = delta * entry.timeScale;
            if (entry.delay > 0f)
            {
                entry.delay -= step;
                if (entry.delay > 0f)
                {
                    continue;
                }
                step = -entry.delay;
                entry.delay = 0f;
                m_queue.Add((START, entry, null));
            }
            entry.trackTime += step;
            if (entry.next is { } next && entry.trackTime >= next.delay)
            {
                CheckComplete(entry);
                next.trackTime = entry.trackTime - next.delay;
                next.delay = 0f;
                m_queue.Add((END, entry, null));
                m_tracks[i] = next;
                m_queue.Add((START, next, null));
            }
        }
        Drain();
    }

    /// <summary>Poses the skeleton with every started entry; fires the event keys passed since the last apply. False when nothing played.</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        bool applied = false;
        for (int i = 0; i < m_tracks.Count; i++)
        {
            TrackEntry? entry = m_tracks[i];
            if (entry is null || entry.delay > 0f)
            {
                continue;
            }
            m_events.Clear();
            float time = entry.loop ? entry.trackTime : Math.Min(entry.trackTime, entry.animation.duration);
            entry.animation.Apply(skeleton, entry.lastApplied, time, entry.loop, m_events);
            entry.lastApplied = time;
            foreach (Event e in m_events)
            {
                m_queue.Add((EVENT, entry, e));
            }
            CheckComplete(entry);
            applied = true;
        }
        Drain();
        return applied;
    }

    /// <summary>
    /// Animations of the data were added or given more timelines (skin packages add deform keys):
    /// entries take the data's current animation of their name.
    /// </summary>
    public void AnimationsChanged()
    {
        foreach (TrackEntry? first in m_tracks)
        {
            for (TrackEntry? entry = first; entry != null; entry = entry.next)
            {
                if (data.FindAnimation(entry.animation.name) is { } current)
                {
                    entry.animation = current;
                }
            }
        }
    }

    private void CheckComplete(TrackEntry entry)
    {
        if (Completed(entry, entry.completeCheckedAt))
        {
            m_queue.Add((COMPLETE, entry, null));
        }
        entry.completeCheckedAt = entry.trackTime;
    }

    private static bool Completed(TrackEntry entry, float before)
    {
        float duration = entry.animation.duration;
        if (!entry.loop)
        {
            return before < duration ? entry.trackTime >= duration : before == 0f && duration == 0f && entry.trackTime > 0f;
        }
        return duration > 0f && MathF.Floor(entry.trackTime / duration) > MathF.Floor(before / duration);
    }

    private Animation Find(string animationName) =>
        data.FindAnimation(animationName) ?? throw new ArgumentException($"The skeleton {data.name} has no animation '{animationName}'.", nameof(animationName));

    private ref TrackEntry? Track(int index)
    {
        while (m_tracks.Count <= index)
        {
            m_tracks.Add(null);
        }
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_tracks)[index];
    }

    private void ClearTrackQuietly(int index)
    {
        if (GetCurrent(index) is { } current)
        {
            m_queue.Add((END, current, null));
            m_tracks[index] = null;
        }
    }

    private void Drain()
    {
        if (m_draining)
        {
            return;
        }
        m_draining = true;
        try
        {
            // Handlers may queue more (a handler that sets an animation): run until the queue is empty.
            for (int i = 0; i < m_queue.Count; i++)
            {
                (int kind, TrackEntry entry, Event? e) = m_queue[i];
                switch (kind)
                {
                    case START: Start?.Invoke(entry); break;
                    case COMPLETE: Complete?.Invoke(entry); break;
                    case END: End?.Invoke(entry); break;
                    default: Event?.Invoke(entry, e!); break;
                }
            }
        }
        finally
        {
            m_queue.Clear();
            m_draining = false;
        }
    }
}
