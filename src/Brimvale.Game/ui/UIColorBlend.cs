/*
 * Carries one colour to the shader through the mesh: Execute copies it into uv1 of all three
 * vertices of the triangle it is given.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.UI;

/// <summary>Blends an image toward a colour, passed to the shader in uv1.</summary>
[RequireComponent(typeof(Image))]
public class UIColorBlend : UIBaseEffect
{
    public const string SHADER = "UI/ColorBlend";

    [ReadOnly]
    public Color m_color = Color.white;

    public Color BlendColor
    {
        get => m_color;
        set
        {
            m_color = value;
            // The colour is stored per vertex, so the mesh must be rebuilt to show it; without a
            // graphic the value is only kept.
            graphic?.SetVerticesDirty();
        }
    }

    public override string GetMaterialPath() => "Assets/Res/UI/Materials/UIColorBlend.mat";

    public override string GetShaderName() => SHADER;

    public override void Execute(ref UIVertex v1, ref UIVertex v2, ref UIVertex v3)
    {
        var blend = new Vector4(m_color.r, m_color.g, m_color.b, m_color.a);
        v1.uv1 = blend;
        v2.uv1 = blend;
        v3.uv1 = blend;
    }
}
