/*
 * Checks the triangle meshes that graphics build and how mesh effects change them. Image makes a
 * red graphic of 10 by 20, and the Shift effect counts builds and moves each vertex, so a test can
 * see both that a build ran and that its output was used. GetMesh builds only when something has
 * changed since the last call.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class GraphicMeshTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own engine, ended by
    /// Dispose.
    /// </summary>
    private readonly EngineTestScope m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>Counts its rebuilds and moves every vertex right by one.</summary>
    private sealed class Shift : BaseMeshEffect
    {
        public int builds;

        public override void ModifyMesh(VertexHelper vh)
        {
            builds++;
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            for (int i = 0; i < stream.Count; i++)
            {
                UIVertex v = stream[i];
                v.position.X += 1;
                stream[i] = v;
            }
            // Without this the moved triangles would be added to the unmoved ones.
            vh.Clear();
            vh.AddUIVertexTriangleStream(stream);
        }
    }

    private static Image Image()
    {
        var go = new GameObject("Image", typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = new Vector2(10, 20);
        var image = go.AddComponent<Image>();
        image.color = Color.red;
        return image;
    }

    [Fact]
    public void An_image_mesh_is_its_quads_as_triangles_with_the_graphics_colour()
    {
        IReadOnlyList<UIVertex> mesh = Image().GetMesh();
        Assert.Equal(6, mesh.Count);
        Assert.All(mesh, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
        // A width of 10 around a centred pivot runs from -5 to 5, in two triangles of three
        // vertices.
        Assert.Equal([-5f, 5f, 5f, 5f, -5f, -5f], mesh.Select(v => v.position.X));
        Assert.Equal([1f, 1f, 0f, 0f, 0f, 1f], mesh.Select(v => v.uv0.Y));
    }

    [Fact]
    public void Modifiers_rewrite_each_build_enabled_or_not_and_a_build_happens_only_when_something_changed()
    {
        Image image = Image();
        var shift = image.gameObject.AddComponent<Shift>();
        Assert.Equal(6f, image.GetMesh().Max(v => v.position.X));
        image.GetMesh();
        Assert.Equal(1, shift.builds);
        // Disabling causes a new build, but ModifyMesh is still called, so the right edge stays at
        // 5 + 1 = 6.
        shift.enabled = false;
        Assert.Equal(6f, image.GetMesh().Max(v => v.position.X));
        Assert.Equal(2, shift.builds);
        ((RectTransform)image.transform).sizeDelta = new Vector2(20, 20);
        // Half of the new width plus the shift: 10 + 1 = 11.
        Assert.Equal(11f, image.GetMesh().Max(v => v.position.X));
        image.fillCenter = false;
        image.GetMesh();
        Assert.Equal(4, shift.builds);
        Assert.True(image.hasMeshModifier);
    }

    [Fact]
    public void A_triangle_naming_a_missing_vertex_is_refused_and_a_partial_triangle_is_not_added()
    {
        var vh = new VertexHelper();
        vh.AddVert(UIVertex.simpleVert);
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 1, 2));
        vh.AddUIVertexTriangleStream([UIVertex.simpleVert, UIVertex.simpleVert, UIVertex.simpleVert, UIVertex.simpleVert]);
        // 1 + 4 vertices are kept, but the fourth of the stream completes no triangle, so there
        // are 3 indices; the refused triangle left none.
        Assert.Equal((5, 3), (vh.currentVertCount, vh.currentIndexCount));
    }
}
