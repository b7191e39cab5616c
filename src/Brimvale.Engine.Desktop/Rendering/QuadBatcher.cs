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

    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MAX_QUADS * 4];
    private readonly short[] _indices = new short[MAX_QUADS * 6];
    private readonly BasicEffect _effect;
    private Texture2D? _texture;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private int _quads;
    private bool _begun;

    public QuadBatcher(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < MAX_QUADS; q++)
        {
            // Corner order: top-left, top-right, bottom-left, bottom-right.
            int v = q * 4;
            _indices[q * 6] = (short)v;
            _indices[q * 6 + 1] = (short)(v + 1);
            _indices[q * 6 + 2] = (short)(v + 2);
            _indices[q * 6 + 3] = (short)(v + 1);
            _indices[q * 6 + 4] = (short)(v + 3);
            _indices[q * 6 + 5] = (short)(v + 2);
        }
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>The projection of the running batch.</summary>
    public Matrix Projection => _effect.Projection;

    /// <summary>Starts a batch; <paramref name="projection"/> maps vertex positions to clip space.</summary>
    public void Begin(Matrix projection, BlendState? blend = null)
    {
        if (_begun)
        {
            throw new InvalidOperationException("QuadBatcher.Begin called twice without End.");
        }
        _begun = true;
        _effect.Projection = projection;
        GraphicsDevice.BlendState = blend ?? BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = RasterizerState.CullNone;
        _sampler = SamplerState.LinearClamp;
    }

    /// <summary>How the following quads sample their textures.</summary>
    public SamplerState Sampler
    {
        get => _sampler;
        set
        {
            if (value != _sampler)
            {
                Flush();
                _sampler = value;
            }
        }
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (!_begun)
        {
            throw new InvalidOperationException("QuadBatcher.DrawQuad called outside Begin/End.");
        }
        if ((_texture != texture && _quads > 0) || _quads == MAX_QUADS)
        {
            Flush();
        }
        _texture = texture;
        int v = _quads * 4;
        _vertices[v] = topLeft;
        _vertices[v + 1] = topRight;
        _vertices[v + 2] = bottomLeft;
        _vertices[v + 3] = bottomRight;
        _quads++;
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
        if (!_begun)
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
        _effect.Texture = texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        GraphicsDevice.SamplerStates[0] = _sampler;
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
        _begun = false;
        _texture = null;
    }

    public void Dispose() => _effect.Dispose();

    /// <summary>Sends the quads collected so far, so that something drawn another way lands above them.</summary>
    public void Flush()
    {
        if (_quads == 0 || _texture == null)
        {
            return;
        }
        _effect.Texture = _texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        GraphicsDevice.SamplerStates[0] = _sampler;
        GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        _quads = 0;
    }
}
