namespace Brimvale.Engine.UI;

/// <summary>
/// Builds a graphic's mesh: vertices and triangles. Mesh effects read it as a triangle stream (three
/// vertices a triangle), rewrite it and put the stream back.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> m_vertices = [];
    private readonly List<int> m_indices = [];

    public int currentVertCount => m_vertices.Count;

    public int currentIndexCount => m_indices.Count;

    public void Clear()
    {
        m_vertices.Clear();
        m_indices.Clear();
    }

    public void AddVert(UIVertex vertex) => m_vertices.Add(vertex);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        int count = m_vertices.Count;
        if ((uint)idx0 >= count || (uint)idx1 >= count || (uint)idx2 >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(idx0), $"A triangle ({idx0}, {idx1}, {idx2}) names a vertex the mesh does not have ({count}).");
        }
        m_indices.Add(idx0);
        m_indices.Add(idx1);
        m_indices.Add(idx2);
    }

    /// <summary>Adds a quad from four corners given clockwise or counter-clockwise: two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> corners)
    {
        int start = m_vertices.Count;
        foreach (UIVertex corner in corners[..4])
        {
            m_vertices.Add(corner);
        }
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex GetVertex(int index) => m_vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => m_vertices[index] = vertex;

    /// <summary>Writes the mesh as a triangle stream into <paramref name="stream"/> (cleared first).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (int index in m_indices)
        {
            stream.Add(m_vertices[index]);
        }
    }

    /// <summary>Adds a triangle stream: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = m_vertices.Count;
        m_vertices.AddRange(stream);
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            m_indices.Add(start + i);
            m_indices.Add(start + i + 1);
            m_indices.Add(start + i + 2);
        }
    }
}
