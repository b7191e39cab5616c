using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Rendering;

using Color = Microsoft.Xna.Framework.Color;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// Collects textured, coloured quads in draw order and sends them in as few draw calls as texture
/// and sampler changes allow. Colours are premultiplied, as the blend state expects; images and
/// glyphs go through the same batch, so they keep their order.
/// </summary>
public sealed class QuadBatcher : IDisposable
{
    private const int MAX_QUADS = 2048;

    private readonly VertexPositionColorTexture[] m_vertices = new VertexPositionColorTexture[MAX_QUADS * 4];
    private readonly short[] m_indices = new short[MAX_QUADS * 6];
    private readonly BasicEffect m_effect;
    private Texture2D? m_texture;
    private SamplerState m_sampler = SamplerState.LinearClamp;
    private int m_quads;
    private bool m_begun;

    public QuadBatcher(GraphicsDevice device)
    {
        GraphicsDevice = device;
        m_effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < MAX_QUADS; q++)
        {
            // Corner order: top-left, top-right, bottom-left, bottom-right.
            int v = q * 4;
            m_indices[q * 6] = (short)v;
            m_indices[q * 6 + 1] = (short)(v + 1);
            m_indices[q * 6 + 2] = (short)(v + 2);
            m_indices[q * 6 + 3] = (short)(v + 1);
            m_indices[q * 6 + 4] = (short)(v + 3);
            m_indices[q * 6 + 5] = (short)(v + 2);
        }
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>The projection of the running batch.</summary>
    public Matrix Projection => m_effect.Projection;

    /// <summary>Starts a batch; <paramref name="projection"/> maps vertex positions to clip space.</summary>
    public void Begin(Matrix projection, BlendState? blend = null)
    {
        if (m_begun)
        {
            throw new InvalidOperationException("QuadBatcher.Begin called twice without End.");
        }
        m_begun = true;
        m_effect.Projection = projection;
        GraphicsDevice.BlendState = blend ?? BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = RasterizerState.CullNone;
        m_sampler = SamplerState.LinearClamp;
    }

    /// <summary>How the following quads sample their textures.</summary>
    public SamplerState Sampler
    {
        get => m_sampler;
        set
        {
            if (value != m_sampler)
            {
                Flush();
                m_sampler = value;
            }
        }
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (!m_begun)
        {
            throw new InvalidOperationException("QuadBatcher.DrawQuad called outside Begin/End.");
        }
        if ((m_texture != texture && m_quads > 0) || m_quads == MAX_QUADS)
        {
            Flush();
        }
        m_texture = texture;
        int v = m_quads * 4;
        m_vertices[v] = topLeft;
        m_vertices[v + 1] = topRight;
        m_vertices[v + 2] = bottomLeft;
        m_vertices[v + 3] = bottomRight;
        m_quads++;
    }

    /// <summary>A quad from four corner positions with one colour and a texture rectangle in UV space.</summary>
    public void DrawQuad(Texture2D texture, Vector3 topLeft, Vector3 topRight, Vector3 bottomLeft, Vector3 bottomRight,
        Vector2 uvTopLeft, Vector2 uvBottomRight, Color premultipliedColor)
    {
        var a = new VertexPositionColorTexture(topLeft, premultipliedColor, uvTopLeft);
        var b = new VertexPositionColorTexture(topRight, premultipliedColor, new Vector2(uvBottomRight.X, uvTopLeft.Y));
        var c = new VertexPositionColorTexture(bottomLeft, premultipliedColor, new Vector2(uvTopLeft.X, uvBottomRight.Y));
        var d = new VertexPositionColorTexture(bottomRight, premultipliedColor, uvBottomRight);
        DrawQuad(texture, ref a, ref b, ref c, ref d);
    }

    /// <summary>
    /// Draws indexed triangles at once, after the quads before them (they keep their order). With
    /// <paramref name="flipV"/> the texture's rows run top down, so v is mirrored.
    /// </summary>
    public void DrawTriangles(Texture2D texture, VertexPositionColorTexture[] vertices, int vertexCount, int[] indices, int start, int count, bool flipV)
    {
        if (!m_begun)
        {
            throw new InvalidOperationException("QuadBatcher.DrawTriangles called outside Begin/End.");
        }
        Flush();
        if (flipV)
        {
            for (int i = 0; i < vertexCount; i++)
            {
                vertices[i].TextureCoordinate.Y = 1f - vertices[i].TextureCoordinate.Y;
            }
        }
        m_effect.Texture = texture;
        m_effect.CurrentTechnique.Passes[0].Apply();
        GraphicsDevice.SamplerStates[0] = m_sampler;
        GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, start, count / 3);
        if (flipV)
        {
            for (int i = 0; i < vertexCount; i++)
            {
                vertices[i].TextureCoordinate.Y = 1f - vertices[i].TextureCoordinate.Y;
            }
        }
    }

    public void End()
    {
        Flush();
        m_begun = false;
        m_texture = null;
    }

    public void Dispose() => m_effect.Dispose();

    /// <summary>Sends the quads collected so far, so that something drawn another way lands above them.</summary>
    public void Flush()
    {
        if (m_quads == 0 || m_texture == null)
        {
            return;
        }
        m_effect.Texture = m_texture;
        m_effect.CurrentTechnique.Passes[0].Apply();
        GraphicsDevice.SamplerStates[0] = m_sampler;
        GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, m_vertices, 0, m_quads * 4, m_indices, 0, m_quads * 2);
        m_quads = 0;
    }
}
