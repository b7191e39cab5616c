using System.Numerics;

namespace Brimvale.Tweening;

/// <summary>
/// A smooth curve through points (centripetal ends: the first and last points repeat), walked at even
/// speed: each segment is measured with a fixed number of samples.
/// </summary>
public sealed class CatmullRomPath
{
    /// <summary>The smallest look-ahead, used when none is asked for.</summary>
    public const float MIN_LOOK_AHEAD = 0.0001f;

    private readonly Vector3[] m_points;
    private readonly float[] m_lengths;
    private readonly int m_samplesPerSegment;

    public CatmullRomPath(IReadOnlyList<Vector3> points, int samplesPerSegment = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2)
        {
            throw new ArgumentException($"A path needs at least two points (got {points.Count}).", nameof(points));
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(samplesPerSegment, 1);
        m_points = [.. points];
        m_samplesPerSegment = samplesPerSegment;
        m_lengths = new float[(points.Count - 1) * samplesPerSegment + 1];
        Vector3 last = m_points[0];
        for (int i = 1; i < m_lengths.Length; i++)
        {
            Vector3 here = AtSample(i);
            m_lengths[i] = m_lengths[i - 1] + Vector3.Distance(last, here);
            last = here;
        }
    }

    public float Length => m_lengths[^1];

    /// <summary>The point at a fraction of the path's length (0 the first point, 1 the last).</summary>
    public Vector3 Evaluate(float fraction)
    {
        if (Length <= 0f || fraction <= 0f)
        {
            return fraction >= 1f ? m_points[^1] : m_points[0];
        }
        if (fraction >= 1f)
        {
            return m_points[^1];
        }
        float distance = fraction * Length;
        int index = Array.BinarySearch(m_lengths, distance);
        if (index >= 0)
        {
            return AtSample(index);
        }
        int upper = ~index;
        float span = m_lengths[upper] - m_lengths[upper - 1];
        float within = span > 0f ? (distance - m_lengths[upper - 1]) / span : 0f;
        return AtParameter((upper - 1 + within) / m_samplesPerSegment);
    }

    /// <summary>The rotation that looks from the point at <paramref name="fraction"/> towards a point further on.</summary>
    public Quaternion LookRotation(float fraction, float lookAhead)
    {
        float ahead = Math.Max(lookAhead, MIN_LOOK_AHEAD);
        Vector3 from = Evaluate(Math.Min(fraction, 1f - ahead));
        Vector3 to = Evaluate(Math.Min(fraction + ahead, 1f));
        return Orientation.LookRotation(to - from);
    }

    private Vector3 AtSample(int sample) => AtParameter((float)sample / m_samplesPerSegment);

    // The parameter counts segments: 1.5 is the middle of the second segment.
    private Vector3 AtParameter(float parameter)
    {
        int segment = Math.Min((int)parameter, m_points.Length - 2);
        float t = parameter - segment;
        Vector3 p0 = m_points[Math.Max(segment - 1, 0)];
        Vector3 p1 = m_points[segment];
        Vector3 p2 = m_points[segment + 1];
        Vector3 p3 = m_points[Math.Min(segment + 2, m_points.Length - 1)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
