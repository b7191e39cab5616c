/*
 * Draws one graphic's triangle list straight to the device, outside the quad batch. Fill turns the
 * mesh into world-space, premultiplied vertices in a shared array, and the private Draw sets the
 * effect's parameters and issues the draw calls from that array. If a custom shader fails, the
 * same vertices are drawn again with the default one. Fill must therefore run before either draw.
 */
using Brimvale.Engine.Desktop.Rendering.Effects;
using Brimvale.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Numerics = System.Numerics;

namespace Brimvale.Engine.Desktop.Rendering;

using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// Draws a UI graphic's own mesh (as its mesh modifiers left it) with the mesh effect of its
/// material's shader. The extra channels reach the shader only where the canvas enables them.
/// </summary>
internal sealed class MeshDrawer : IDisposable
{
    private readonly GraphicsDevice m_device;
    private readonly GpuTextures m_textures;
    private readonly MeshEffects m_effects;
    /// <summary>
    /// Holds the vertices of the graphic being drawn. It is reused between calls and may be longer
    /// than the mesh, so the vertex count is passed along separately.
    /// </summary>
    private MeshVertex[] m_vertices = new MeshVertex[96];

    public MeshDrawer(GraphicsDevice device, GpuTextures textures)
    {
        m_device = device;
        m_textures = textures;
        m_effects = new MeshEffects(device);
    }

    /// <summary>
    /// Quads still waiting in a QuadBatcher would land above this mesh, so the caller has to flush
    /// them first to keep the order. The texture comes already resolved, with flipV telling that
    /// its rows run top down.
    /// </summary>
    public void Draw(Graphic graphic, Engine.Color tint, Texture2D texture, bool flipV, Matrix projection)
    {
        IReadOnlyList<UIVertex> mesh = graphic.GetMesh();
        if (mesh.Count < 3)
        {
            return;
        }
        Fill(graphic, mesh, tint);
        Material material = graphic.materialForRendering;
        string shaderName = material.shader.name;
        // A failure of the default shader, or any other kind of exception, goes on to the caller,
        // as there is nothing left to fall back to.
        try
        {
            Draw(shaderName, material, mesh.Count, texture, flipV, projection);
        }
        catch (Exception e) when (shaderName != MeshEffects.DEFAULT && e is InvalidOperationException or NotSupportedException)
        {
            // A GLSL program is compiled at its first draw; one that fails leaves the graphic drawn plainly.
            m_effects.Fail(shaderName, e);
            // The vertex array still holds this graphic, so no second Fill is needed.
            Draw(MeshEffects.DEFAULT, material, mesh.Count, texture, flipV, projection);
        }
    }

    /// <summary>
    /// The device and the textures were handed in and are left alone; only the effects were made
    /// here.
    /// </summary>
    public void Dispose() => m_effects.Dispose();

    private void Draw(string shaderName, Material material, int count, Texture2D texture, bool flipV, Matrix projection)
    {
        (Effect effect, MeshShaders.Source source) = m_effects.For(shaderName);
        // Fill has already applied the world matrix, so the projection alone completes the
        // transform.
        effect.Parameters["WorldViewProjection"].SetValue(projection);
        effect.Parameters[MeshShaders.MAIN_TEXTURE].SetValue(texture);
        bool secondFlipV = false;
        // Starts at 1 because the main texture was set above from the argument, not from the
        // material. A texture the material lacks comes back from Get as the white pixel.
        for (int i = 1; i < source.Textures.Length; i++)
        {
            (Texture2D extra, bool extraFlipV) = m_textures.Get(material.GetTexture(source.Textures[i]));
            effect.Parameters[source.Textures[i]].SetValue(extra);
            secondFlipV |= i == 1 && extraFlipV;
        }
        // x tells the shader that the main texture's rows run top down, y says the same of the
        // texture at index 1.
        effect.Parameters[MeshShaders.TEX_PARAMS].SetValue(new Vector4(flipV ? 1f : 0f, secondFlipV ? 1f : 0f, 0f, 0f));
        foreach (EffectPass pass in effect.CurrentTechnique.Passes)
        {
            // Apply sends the parameters to the device, so they must all be set before it and the
            // draw must follow it.
            pass.Apply();
            // Whole triangles only: 7 vertices give 2 triangles and the last vertex is left out.
            m_device.DrawUserPrimitives(PrimitiveType.TriangleList, m_vertices, 0, count / 3, MeshVertex.Declaration);
        }
    }

    private void Fill(Graphic graphic, IReadOnlyList<UIVertex> mesh, Engine.Color tint)
    {
        if (m_vertices.Length < mesh.Count)
        {
            // At least doubles, so slowly growing meshes don't reallocate each time: 100 vertices
            // take the array from 96 to 192, while 500 would take it straight to 500.
            Array.Resize(ref m_vertices, Math.Max(mesh.Count, m_vertices.Length * 2));
        }
        // Without a canvas no extra channel is on, and the shader gets zeros for everything but
        // position, colour and uv0.
        AdditionalCanvasShaderChannels channels = graphic.canvas?.additionalShaderChannels ?? AdditionalCanvasShaderChannels.None;
        Numerics.Matrix4x4 world = graphic.rectTransform.localToWorldMatrix;
        for (int i = 0; i < mesh.Count; i++)
        {
            UIVertex v = mesh[i];
            Numerics.Vector3 p = Numerics.Vector3.Transform(v.position, world);
            m_vertices[i] = new MeshVertex
            {
                Position = new Vector3(p.X, p.Y, p.Z),
                Color = SceneRenderer.Premultiplied((Engine.Color)v.color * tint),
                Uv0 = Xna(v.uv0),
                Uv1 = Has(channels, AdditionalCanvasShaderChannels.TexCoord1) ? Xna(v.uv1) : Vector4.Zero,
                Uv2 = Has(channels, AdditionalCanvasShaderChannels.TexCoord2) ? Xna(v.uv2) : Vector4.Zero,
                Uv3 = Has(channels, AdditionalCanvasShaderChannels.TexCoord3) ? Xna(v.uv3) : Vector4.Zero,
                Normal = Has(channels, AdditionalCanvasShaderChannels.Normal) ? new Vector3(v.normal.X, v.normal.Y, v.normal.Z) : Vector3.Zero,
                Tangent = Has(channels, AdditionalCanvasShaderChannels.Tangent) ? Xna(v.tangent) : Vector4.Zero,
            };
        }
    }

    private static bool Has(AdditionalCanvasShaderChannels set, AdditionalCanvasShaderChannels channel) => (set & channel) != 0;

    private static Vector4 Xna(Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
