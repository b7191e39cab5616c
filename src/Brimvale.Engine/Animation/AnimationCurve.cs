namespace Brimvale.Engine;

/// <summary>Keys met linearly, held before the first and after the last. Keys are kept in time order.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> m_keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (Keyframe key in keys)
        {
            AddKey(key);
        }
    }

    public Keyframe[] keys => m_keys.ToArray();

    public int length => m_keys.Count;

    /// <summary>Adds a key in time order; a key at the time of another replaces it. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = m_keys.FindIndex(k => k.time >= key.time);
        if (i >= 0 && m_keys[i].time == key.time)
        {
            m_keys[i] = key;
            return i;
        }
        if (i < 0)
        {
            i = m_keys.Count;
        }
        m_keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        if (m_keys.Count == 0)
        {
            return 0f;
        }
        if (time <= m_keys[0].time)
        {
            return m_keys[0].value;
        }
        for (int i = 1; i < m_keys.Count; i++)
        {
            Keyframe b = m_keys[i];
            if (time <= b.time)
            {
                Keyframe a = m_keys[i - 1];
                return a.value + (b.value - a.value) * (time - a.time) / (b.time - a.time);
            }
        }
        return m_keys[^1].value;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
