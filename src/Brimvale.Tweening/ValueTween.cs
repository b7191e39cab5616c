namespace Brimvale.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/>, read and written through delegates.
/// Every kind of tween (numbers, vectors, colours, object properties) is one of these.
/// The start value is read when the tween begins to play, after its delay, unless <see cref="From"/> set it.
/// </summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> m_getter;
    private readonly Action<T> m_setter;
    private readonly Func<T, T, float, T> m_lerp;
    private T? m_start;
    private T m_end;
    private bool m_isFrom;

    internal ValueTween(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        : base(manager, duration)
    {
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        m_end = endValue;
    }

    /// <summary>Makes the target jump to the end value now and tween back to the value it has.</summary>
    public ValueTween<T> From()
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("From must be set before the tween starts playing.");
        }
        if (!IsActive || m_isFrom)
        {
            return this;
        }
        T current = m_getter();
        m_start = m_end;
        m_end = current;
        m_isFrom = true;
        m_setter(m_start);
        return this;
    }

    private protected override void Begin()
    {
        if (!m_isFrom)
        {
            m_start = m_getter();
        }
    }

    // Incremental loops move on by whole changes: loop n runs from start + n * change.
    private protected override void Apply(int loop, float easedProgress) =>
        m_setter(m_lerp(m_start!, m_end, loop + easedProgress));
}
