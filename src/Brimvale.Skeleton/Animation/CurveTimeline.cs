namespace Brimvale.Skeletal;

/// <summary>
/// Keys with a fixed number of values each, met linearly or held until the next key (stepped). Before
/// the first key the first key's values hold, after the last the last's.
/// </summary>
public abstract class CurveTimeline : Timeline
{
    private readonly float[] m_times;
    private readonly float[] m_values;
    private readonly bool[] m_stepped;
    private readonly int m_stride;

    protected CurveTimeline(int keyCount, int stride)
    {
        m_times = new float[keyCount];
        m_values = new float[keyCount * stride];
        m_stepped = new bool[keyCount];
        m_stride = stride;
    }

    public int keyCount => m_times.Length;

    public override float duration => m_times.Length == 0 ? 0f : m_times[^1];

    public float GetTime(int key) => m_times[key];

    /// <summary>Sets key <paramref name="key"/>; keys are set in time order.</summary>
    public void SetKey(int key, float time, bool stepped, params ReadOnlySpan<float> values)
    {
        m_times[key] = time;
        m_stepped[key] = stepped;
        values.CopyTo(m_values.AsSpan(key * m_stride, m_stride));
    }

    /// <summary>The values at <paramref name="time"/> into <paramref name="result"/>.</summary>
    protected void Sample(float time, Span<float> result)
    {
        int next = Array.BinarySearch(m_times, time);
        int key;
        float t;
        if (next >= 0)
        {
            // Exactly on a key: the last key at that time wins.
            while (next + 1 < m_times.Length && m_times[next + 1] == time)
            {
                next++;
            }
            key = next;
            t = 0f;
        }
        else
        {
            next = ~next;
            if (next == 0)
            {
                key = 0;
                t = 0f;
            }
            else if (next >= m_times.Length)
            {
                key = m_times.Length - 1;
                t = 0f;
            }
            else
            {
                key = next - 1;
                t = m_stepped[key] ? 0f : (time - m_times[key]) / (m_times[next] - m_times[key]);
            }
        }
        ReadOnlySpan<float> from = m_values.AsSpan(key * m_stride, m_stride);
        if (t == 0f)
        {
            from.CopyTo(result);
            return;
        }
        ReadOnlySpan<float> to = m_values.AsSpan((key + 1) * m_stride, m_stride);
        for (int i = 0; i < m_stride; i++)
        {
            result[i] = from[i] + (to[i] - from[i]) * t;
        }
    }
}
