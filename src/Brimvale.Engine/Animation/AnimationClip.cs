namespace Brimvale.Engine;

/// <summary>
/// Curves on properties of an object and its children, and timed events. One clip asset serves every
/// object that plays it, so its event list is shared by them all.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<CurveBinding> m_curves = [];
    private AnimationEvent[] m_events = [];
    private float m_length;

    public WrapMode wrapMode { get; set; }

    /// <summary>The time of the last key or event, unless set longer.</summary>
    public float length
    {
        get => m_length;
        set => m_length = Math.Max(0f, value);
    }

    /// <summary>A copy of the events in time order; setting replaces them all.</summary>
    public AnimationEvent[] events
    {
        get => (AnimationEvent[])m_events.Clone();
        set => m_events = (value ?? []).OrderBy(e => e.time).ToArray();
    }

    internal IReadOnlyList<AnimationEvent> sharedEvents => m_events;

    internal IReadOnlyList<CurveBinding> curves => m_curves;

    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        m_events = m_events.Append(evt).OrderBy(e => e.time).ToArray();
        m_length = Math.Max(m_length, evt.time);
    }

    /// <summary>
    /// Animates <paramref name="propertyName"/> ("localPosition.x", "color.a", "alpha", ...) of the
    /// component of <paramref name="type"/> on the object at <paramref name="relativePath"/> ("" is the
    /// animated object itself). A null curve removes the binding.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        m_curves.RemoveAll(c => c.path == relativePath && c.type == type && c.property == propertyName);
        if (curve is null)
        {
            return;
        }
        m_curves.Add(new CurveBinding(relativePath ?? "", type, propertyName, curve));
        if (curve.length > 0)
        {
            m_length = Math.Max(m_length, curve.keys[^1].time);
        }
    }

    /// <summary>Poses <paramref name="root"/> at <paramref name="time"/> of this clip.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (CurveBinding binding in m_curves)
        {
            binding.Apply(root, binding.curve.Evaluate(time));
        }
    }
}
