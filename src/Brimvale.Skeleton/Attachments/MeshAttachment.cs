namespace Brimvale.Skeletal;

/// <summary>
/// Triangles over an atlas image. Vertices are x, y pairs in the slot's bone space; texture
/// coordinates are u, v pairs across the image's region (0, 0 its lower left). A linked mesh
/// shares the geometry of its parent mesh and shows its own image.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    public MeshAttachment(string name) : base(name)
    {
    }

    public float[] vertices { get; set; } = [];
    public float[] regionUVs { get; set; } = [];
    public int[] triangles { get; set; } = [];

    /// <summary>The number of vertices on the outline, for tools; drawing uses the triangles.</summary>
    public int hullLength { get; set; }

    public float width { get; set; }
    public float height { get; set; }

    /// <summary>The mesh this one takes its geometry from, once linked meshes are resolved.</summary>
    public MeshAttachment? parentMesh { get; private set; }

    public int vertexCount => vertices.Length / 2;

    /// <summary>Takes the parent's geometry; with <paramref name="inheritDeform"/> the parent's deform keys move this mesh too.</summary>
    public void SetParentMesh(MeshAttachment parent, bool inheritDeform)
    {
        parentMesh = parent;
        vertices = parent.vertices;
        regionUVs = parent.regionUVs;
        triangles = parent.triangles;
        hullLength = parent.hullLength;
        width = parent.width;
        height = parent.height;
        if (inheritDeform)
        {
            timelineAttachment = parent.timelineAttachment;
        }
    }

    public override Attachment Copy()
    {
        var copy = new MeshAttachment(name)
        {
            region = region,
            path = path,
            color = color,
            timelineAttachment = timelineAttachment,
            vertices = vertices,
            regionUVs = regionUVs,
            triangles = triangles,
            hullLength = hullLength,
            width = width,
            height = height,
        };
        copy.parentMesh = parentMesh;
        return copy;
    }
}
