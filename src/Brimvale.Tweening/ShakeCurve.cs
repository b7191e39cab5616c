using System.Numerics;

namespace Brimvale.Tweening;

/// <summary>
/// The offsets of a shake or a punch: a start at zero, then points visited in equal time steps, the
/// last back at zero. Between points the offset moves in a straight line.
/// </summary>
public sealed class ShakeCurve
{
    private readonly Vector3[] m_points;

    private ShakeCurve(Vector3[] points) => m_points = points;

    /// <summary>The points after the start, the last one zero.</summary>
    public IReadOnlyList<Vector3> Points => m_points[1..];

    /// <summary>
    /// A shake: <paramref name="vibrato"/> swings a second, each away from the last and turned from the
    /// straight way back by up to <paramref name="randomness"/> degrees on every axis, scaled per axis by
    /// <paramref name="strength"/>; with <paramref name="fadeOut"/> the swings shrink to nothing.
    /// </summary>
    public static ShakeCurve Shake(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        int swings = Swings(duration, vibrato);
        var points = new Vector3[swings + 1];
        float radians = Math.Clamp(randomness, 0f, 180f) * MathF.PI / 180f;
        Vector3 direction = RandomDirection(random);
        for (int i = 1; i < swings; i++)
        {
            float fade = fadeOut ? 1f - (float)(i - 1) / swings : 1f;
            points[i] = direction * strength * fade;
            direction = Vector3.Normalize(Vector3.Transform(-direction, Quaternion.CreateFromYawPitchRoll(
                Spread(random, radians), Spread(random, radians), Spread(random, radians))));
        }
        return new ShakeCurve(points);
    }

    /// <summary>
    /// A punch: swings along <paramref name="direction"/> and back, <paramref name="vibrato"/> a second,
    /// shrinking to nothing; a backswing reaches <paramref name="elasticity"/> (0 to 1) of the swing before it.
    /// </summary>
    public static ShakeCurve Punch(Vector3 direction, float duration, int vibrato, float elasticity)
    {
        int swings = Swings(duration, vibrato);
        float back = Math.Clamp(elasticity, 0f, 1f);
        var points = new Vector3[swings + 1];
        for (int i = 1; i < swings; i++)
        {
            float fade = 1f - (float)(i - 1) / swings;
            points[i] = direction * fade * (i % 2 == 1 ? 1f : -back);
        }
        return new ShakeCurve(points);
    }

    /// <summary>The offset at a fraction of the shake's time.</summary>
    public Vector3 Evaluate(float fraction)
    {
        if (fraction <= 0f || fraction >= 1f)
        {
            return Vector3.Zero;
        }
        float steps = fraction * (m_points.Length - 1);
        int step = (int)steps;
        return Vector3.Lerp(m_points[step], m_points[step + 1], steps - step);
    }

    private static int Swings(float duration, int vibrato) => Math.Max(2, (int)(Math.Max(vibrato, 0) * duration));

    private static float Spread(Random random, float radians) => ((float)random.NextDouble() * 2f - 1f) * radians;

    private static Vector3 RandomDirection(Random random)
    {
        float angle = (float)random.NextDouble() * MathF.Tau;
        float z = (float)random.NextDouble() * 2f - 1f;
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
