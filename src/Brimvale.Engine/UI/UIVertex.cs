using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// One vertex of a UI graphic's mesh, in the graphic's local space. uv0 holds the sprite coordinates;
/// uv1 to uv3, normal and tangent are free for mesh effects, whose shaders read them when the canvas
/// enables the matching <see cref="AdditionalCanvasShaderChannels"/>.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    /// <summary>A vertex with white colour, a normal facing the viewer and no extra channels.</summary>
    public static UIVertex simpleVert => new()
    {
        normal = new Vector3(0f, 0f, -1f),
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = new Color32(255, 255, 255, 255),
    };
}
