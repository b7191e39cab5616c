using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.UI;

/// <summary>Rounds the corners of an image: radius and corner flags in uv1, the sprite's UV rectangle in uv2.</summary>
public class UICircle : UIBaseEffect
{
    public const string SHADER = "UI/Circle";

    /// <summary>Corner radius as a share of the shorter side, 0 to 0.49.</summary>
    public float m_roundRadius = 0.5f;

    /// <summary>Which corners are rounded (1 top left, 2 top right, 4 bottom right, 8 bottom left).</summary>
    public int m_flagRoundDir = 15;

    public Vector4 outerUV;
    public Vector3 m_size;

    public float RoundRadius
    {
        get => m_roundRadius;
        set
        {
            m_roundRadius = value;
            graphic?.SetVerticesDirty();
        }
    }

    public override string GetMaterialPath() => "Assets/Res/UI/Materials/UICircle.mat";

    public override string GetShaderName() => SHADER;

    public void UpdateOuterUV()
    {
        m_size = OwnSize();
        outerUV = OuterUV();
    }

    public override void BeforeApplye() => UpdateOuterUV();

    public override void Execute(ref UIVertex v1, ref UIVertex v2, ref UIVertex v3)
    {
        // Height before width, as the shader reads them.
        var round = new Vector4(m_roundRadius, m_flagRoundDir, m_size.Y, m_size.X);
        v1.uv1 = round;
        v2.uv1 = round;
        v3.uv1 = round;
        v1.uv2 = outerUV;
        v2.uv2 = outerUV;
        v3.uv2 = outerUV;
    }

    public override void Refresh()
    {
        base.Refresh();
        EnableChannels(AdditionalCanvasShaderChannels.TexCoord2);
    }
}
