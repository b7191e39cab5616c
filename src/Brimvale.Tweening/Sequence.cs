using Brimvale.Engine;

namespace Brimvale.Tweening;

/// <summary>
/// A timeline of tweens, waits and callbacks played as one tween. Tweens placed on it are played by the
/// sequence alone and die with it; the timeline is fixed once the sequence starts playing.
/// </summary>
public sealed class Sequence : Tween
{
    // Tweens and callbacks in the order they were placed; played in order of time, placing order within a time.
    private readonly List<(double At, Tween? Tween, Action? Callback)> m_items = [];
    private (double At, Tween? Tween, Action? Callback)[] m_timeline = [];
    private double m_appendAt;
    private double m_shownAt = -1d;

    // The exact length; the float duration may round below the last time on the timeline.
    private double m_length;

    internal Sequence(TweenManager manager) : base(manager, 0f)
    {
        Ease = Ease.Linear;
    }

    /// <summary>Places a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Insert(m_appendAt, tween);
        m_appendAt += tween.FullDuration;
        return this;
    }

    /// <summary>Places a tween at a time of the timeline, beside whatever plays then.</summary>
    public Sequence Insert(double at, Tween tween)
    {
        CheckEditable(at);
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Manager != Manager || tween.Parent is not null || tween.HasStarted || !tween.IsActive || tween == this)
        {
            throw new ArgumentException("Only a fresh tween of the same manager, in no other sequence, can go into a sequence.", nameof(tween));
        }
        if (double.IsInfinity(tween.FullDuration))
        {
            throw new ArgumentException("A tween that loops forever cannot go into a sequence.", nameof(tween));
        }
        tween.Parent = this;
        m_items.Add((at, tween, null));
        Lengthen(at + tween.FullDuration);
        return this;
    }

    /// <summary>Adds a wait at the end of the timeline.</summary>
    public Sequence AppendInterval(double seconds)
    {
        CheckEditable(seconds);
        m_appendAt += seconds;
        Lengthen(m_appendAt);
        return this;
    }

    /// <summary>Calls back at the end of the timeline as it is now.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(m_appendAt, callback);

    /// <summary>Calls back when the sequence passes a time of its timeline.</summary>
    public Sequence InsertCallback(double at, Action callback)
    {
        CheckEditable(at);
        m_items.Add((at, null, callback ?? throw new ArgumentNullException(nameof(callback))));
        Lengthen(at);
        return this;
    }

    private protected override void Begin() => m_timeline = [.. m_items.OrderBy(item => item.At)];

    private protected override void Apply(int loop, float easedProgress)
    {
        double time = easedProgress * m_length;
        if (time < m_shownAt)
        {
            // A new loop: the callbacks of the timeline run again.
            m_shownAt = -1d;
        }
        double shownAt = m_shownAt;
        m_shownAt = time;
        foreach ((double at, Tween? tween, Action? callback) in m_timeline)
        {
            if (tween is not null)
            {
                tween.Seek(time - at);
            }
            else if (at > shownAt && at <= time)
            {
                Call(callback!);
            }
        }
    }

    private static void Call(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            // A failing callback must not stop the rest of the timeline.
            Debug.LogException(e);
        }
    }

    private protected override void OnKilled()
    {
        foreach ((_, Tween? tween, _) in m_items)
        {
            tween?.KillQuietly();
        }
    }

    private void Lengthen(double end)
    {
        m_length = Math.Max(m_length, end);
        Duration = (float)m_length;
    }

    private void CheckEditable(double time)
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started playing.");
        }
        if (!(time >= 0d) || double.IsInfinity(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "Times on a sequence are finite seconds, 0 or more.");
        }
    }
}
