using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Triangles to draw: positions, texture coordinates and colours per vertex, and index lists in
/// sub-meshes (one material each). The arrays grow and are reused, so a mesh rebuilt every frame
/// allocates nothing once it has reached its size.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] m_vertices = [];
    private Vector2[] m_uv = [];
    private Color32[] m_colors = [];
    private int[] m_indices = [];
    private readonly List<(int Start, int Count)> m_subMeshes = [];

    public int vertexCount { get; private set; }

    public int indexCount { get; private set; }

    public int subMeshCount => m_subMeshes.Count;

    public ReadOnlySpan<Vector3> vertices => m_vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<Vector2> uv => m_uv.AsSpan(0, vertexCount);

    public ReadOnlySpan<Color32> colors => m_colors.AsSpan(0, vertexCount);

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        m_subMeshes.Clear();
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        if (vertexCount == m_vertices.Length)
        {
            int size = Math.Max(16, vertexCount * 2);
            Array.Resize(ref m_vertices, size);
            Array.Resize(ref m_uv, size);
            Array.Resize(ref m_colors, size);
        }
        m_vertices[vertexCount] = position;
        m_uv[vertexCount] = uv;
        m_colors[vertexCount] = color;
        return vertexCount++;
    }

    /// <summary>Starts a sub-mesh; the triangles added next belong to it.</summary>
    public void BeginSubMesh() => m_subMeshes.Add((indexCount, 0));

    public void AddTriangle(int a, int b, int c)
    {
        if (m_subMeshes.Count == 0)
        {
            BeginSubMesh();
        }
        if (indexCount + 3 > m_indices.Length)
        {
            Array.Resize(ref m_indices, Math.Max(48, m_indices.Length * 2));
        }
        m_indices[indexCount++] = a;
        m_indices[indexCount++] = b;
        m_indices[indexCount++] = c;
        (int start, int count) = m_subMeshes[^1];
        m_subMeshes[^1] = (start, count + 3);
    }

    /// <summary>The whole index array and where a sub-mesh lies in it, for drawing without a copy.</summary>
    public (int[] Indices, int Start, int Count) GetIndexRange(int subMesh)
    {
        (int start, int count) = m_subMeshes[subMesh];
        return (m_indices, start, count);
    }

    /// <summary>The vertex arrays themselves (only the first <see cref="vertexCount"/> entries count).</summary>
    public (Vector3[] Positions, Vector2[] Uv, Color32[] Colors) GetVertexArrays() => (m_vertices, m_uv, m_colors);
}
