/*
 * Defines the vertex that carries UI mesh data to the effect shaders, together with the
 * declaration that tells the device where each channel lies in memory.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Rendering.Effects;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>A UI vertex on the GPU with every channel mesh effects may use (108 bytes, packed).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct MeshVertex : IVertexType
{
    /// <summary>
    /// Field order is the memory layout: moving, resizing or adding a field shifts the ones after
    /// it and must be matched in Declaration.
    /// </summary>
    public Vector3 Position;
    public Color Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;
    public Vector3 Normal;
    public Vector4 Tangent;

    /// <summary>
    /// Each offset is the sum of the sizes before it: 12 bytes of position, 4 of colour, four
    /// 16-byte vectors up to 80, then 12 of normal, so the tangent starts at 92 and ends at 108.
    /// Usage and index must agree with the attribute table in MgfxWriter.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(16, VertexElementFormat.Vector4, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(32, VertexElementFormat.Vector4, VertexElementUsage.TextureCoordinate, 1),
        new VertexElement(48, VertexElementFormat.Vector4, VertexElementUsage.TextureCoordinate, 2),
        new VertexElement(64, VertexElementFormat.Vector4, VertexElementUsage.TextureCoordinate, 3),
        new VertexElement(80, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(92, VertexElementFormat.Vector4, VertexElementUsage.Tangent, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
