using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.UI;

/// <summary>
/// An outline around an image: every triangle grows outward by the width, the sprite keeps its scale on
/// the grown triangle, and the shader gets the sprite's own UV box (uv1, uv2) to draw the outline
/// outside it, with the width in normal.z and the colour in uv3.xy and tangent.zw.
/// </summary>
[RequireComponent(typeof(Image))]
public class UIOutline : UIBaseEffect
{
    public const string SHADER = "UI/Outline";

    public Color m_outlineColor = Color.white;

    /// <summary>Width in the rect's units, 0 to 100.</summary>
    public float m_OutlineWidth = 1f;

    public Vector3 m_size;
    public Image? m_image;

    public Color OutlineColor
    {
        get => m_outlineColor;
        set
        {
            m_outlineColor = value;
            graphic?.SetVerticesDirty();
        }
    }

    public float OutlineWidth
    {
        get => m_OutlineWidth;
        set
        {
            m_OutlineWidth = value;
            graphic?.SetVerticesDirty();
        }
    }

    public override string GetMaterialPath() => "Assets/Res/UI/Materials/UIOutline.mat";

    public override string GetShaderName() => SHADER;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_size = OwnSize();
        m_image = GetComponent<Image>();
    }

    public override void Refresh()
    {
        EnableChannels(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 |
            AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Tangent | AdditionalCanvasShaderChannels.Normal);
    }

    public override void Execute(ref UIVertex v1, ref UIVertex v2, ref UIVertex v3)
    {
        Vector2 p1 = Flat(v1.position), p2 = Flat(v2.position), p3 = Flat(v3.position);
        Vector4 t1 = v1.uv0, t2 = v2.uv0, t3 = v3.uv0;
        var centre = new Vector2(
            (Math.Min(p1.X, Math.Min(p2.X, p3.X)) + Math.Max(p1.X, Math.Max(p2.X, p3.X))) * 0.5f,
            (Math.Min(p1.Y, Math.Min(p2.Y, p3.Y)) + Math.Max(p1.Y, Math.Max(p2.Y, p3.Y))) * 0.5f);
        Vector2 e1 = Direction(p2 - p1), e2 = Direction(p3 - p2);
        Vector2 triX, triY;
        Vector4 uvX, uvY;
        if (Math.Abs(e1.X) > Math.Abs(e2.X))
        {
            (triX, triY, uvX, uvY) = (p2 - p1, p3 - p2, t2 - t1, t3 - t2);
        }
        else
        {
            (triX, triY, uvX, uvY) = (p3 - p2, p2 - p1, t3 - t2, t2 - t1);
        }
        var uvMin = new Vector4(Math.Min(t1.X, Math.Min(t2.X, t3.X)), Math.Min(t1.Y, Math.Min(t2.Y, t3.Y)), 0f, 0f);
        var uvMax = new Vector4(Math.Max(t1.X, Math.Max(t2.X, t3.X)), Math.Max(t1.Y, Math.Max(t2.Y, t3.Y)), 0f, 0f);
        // Per unit of movement along each edge, how far the sprite coordinates move.
        Vector4 perX = triX.Length() > 0f ? uvX / triX.Length() * (triX.X > 0f ? 1f : -1f) : Vector4.Zero;
        Vector4 perY = triY.Length() > 0f ? uvY / triY.Length() * (triY.Y > 0f ? 1f : -1f) : Vector4.Zero;
        Grow(ref v1, centre, perX, perY, uvMin, uvMax);
        Grow(ref v2, centre, perX, perY, uvMin, uvMax);
        Grow(ref v3, centre, perX, perY, uvMin, uvMax);
    }

    private void Grow(ref UIVertex v, Vector2 centre, Vector4 perX, Vector4 perY, Vector4 uvMin, Vector4 uvMax)
    {
        float w = m_OutlineWidth;
        bool right = v.position.X > centre.X;
        bool up = v.position.Y > centre.Y;
        float dx = right ? w : -w;
        float dy = up ? w : -w;
        if (m_image is { type: Image.Type.Sliced, sprite: not null })
        {
            // Only vertices on the element's outer border move (the rect's pivot is taken to be its centre).
            if (v.position.X != (right ? 0.5f : -0.5f) * m_size.X)
            {
                dx = 0f;
            }
            if (v.position.Y != (up ? 0.5f : -0.5f) * m_size.Y)
            {
                dy = 0f;
            }
        }
        v.position.X += dx;
        v.position.Y += dy;
        v.uv0 += perX * dx + perY * dy;
        v.uv1 = uvMin;
        v.uv2 = uvMax;
        v.normal = new Vector3(0f, 0f, w);
        v.tangent = new Vector4(0f, 0f, m_outlineColor.b, m_outlineColor.a);
        v.uv3 = new Vector4(m_outlineColor.r, m_outlineColor.g, 0f, 0f);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    private static Vector2 Direction(Vector2 v) => v.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(v);
}
