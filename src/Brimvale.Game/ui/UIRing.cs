using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.UI;

/// <summary>Draws an image as a ring: its width and the element's width in uv1, the sprite's UV rectangle in uv2.</summary>
public class UIRing : UIBaseEffect
{
    public const string SHADER = "UI/Ring";

    public Vector4 outerUV;
    public Vector3 m_size;
    public int m_round = 200;
    public int m_width = 100;
    public bool m_isGlow;

    public int Round
    {
        get => m_round;
        set
        {
            m_round = value;
            graphic?.SetVerticesDirty();
        }
    }

    public int Width
    {
        get => m_width;
        set
        {
            m_width = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Picks the glowing material's path; changes neither the mesh nor the current material.</summary>
    public bool IsGrow
    {
        get => m_isGlow;
        set => m_isGlow = value;
    }

    public override string GetMaterialPath() =>
        m_isGlow ? "Assets/Res/UI/Materials/UIRingGlow.mat" : "Assets/Res/UI/Materials/UIRing.mat";

    public override string GetShaderName() => SHADER;

    public void UpdateMaterial()
    {
    }

    public void UpdateOuterUV()
    {
        m_size = OwnSize();
        outerUV = OuterUV();
    }

    public override void BeforeApplye() => UpdateOuterUV();

    public override void Execute(ref UIVertex v1, ref UIVertex v2, ref UIVertex v3)
    {
        Ring(ref v1);
        Ring(ref v2);
        Ring(ref v3);
    }

    public override void Refresh()
    {
        base.Refresh();
        EnableChannels(AdditionalCanvasShaderChannels.TexCoord2);
    }

    private void Ring(ref UIVertex v)
    {
        v.uv1.X = m_width;
        v.uv1.Y = m_size.X;
        v.uv2 = outerUV;
    }
}
