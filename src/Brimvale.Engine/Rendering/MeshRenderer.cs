namespace Brimvale.Engine;

/// <summary>
/// Draws a mesh in the world with the transform of its object: sub-mesh i with material i (the
/// last material for the sub-meshes beyond the list), textured by the material's main texture and
/// coloured by the vertex colours.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh mesh { get; set; } = new();

    /// <summary>One material per sub-mesh.</summary>
    public List<Material> sharedMaterials { get; } = [];
}
