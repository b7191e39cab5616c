using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A line through points, drawn as a strip in the XY plane whose width and colour run from the
/// start values to the end values along its length. Points are world positions, or local to the
/// object when <see cref="useWorldSpace"/> is off; <see cref="loop"/> joins the last to the first.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] m_positions = [Vector3.Zero, new(0f, 0f, 1f)];

    [SerializeField]
    public bool useWorldSpace { get; set; } = true;

    [SerializeField]
    public bool loop { get; set; }

    [SerializeField]
    public float startWidth { get; set; } = 1f;

    [SerializeField]
    public float endWidth { get; set; } = 1f;

    [SerializeField]
    public float widthMultiplier { get; set; } = 1f;

    [SerializeField]
    public Color startColor { get; set; } = Color.white;

    [SerializeField]
    public Color endColor { get; set; } = Color.white;

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    [SerializeField]
    public int positionCount
    {
        get => m_positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref m_positions, value);
        }
    }

    public Vector3 GetPosition(int index) => m_positions[CheckIndex(index)];

    public void SetPosition(int index, Vector3 position) => m_positions[CheckIndex(index)] = position;

    /// <summary>Copies the points into <paramref name="positions"/>; gives how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, m_positions.Length);
        Array.Copy(m_positions, positions, n);
        return n;
    }

    /// <summary>Sets the first points from <paramref name="positions"/>; <see cref="positionCount"/> stays.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        Array.Copy(positions, m_positions, Math.Min(positions.Length, m_positions.Length));
    }

    /// <summary>The points in world space, for drawing.</summary>
    public Vector3[] GetWorldPositions()
    {
        if (useWorldSpace)
        {
            return (Vector3[])m_positions.Clone();
        }
        Matrix4x4 world = transform.localToWorldMatrix;
        return Array.ConvertAll(m_positions, p => Vector3.Transform(p, world));
    }

    private int CheckIndex(int index)
    {
        if (index < 0 || index >= m_positions.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {m_positions.Length} points.");
        }
        return index;
    }
}
