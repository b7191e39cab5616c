using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.UI;

/// <summary>Tints a group together: its colour blends drive toward the colour, its labels fade as it grows opaque.</summary>
public class UIColorOverlay : MonoBehaviour
{
    public Color m_color = Color.white;
    public List<UIColorBlend?> m_image = [];
    public List<Text?> m_text = [];

    /// <summary>Applies the colour to the group, or with <paramref name="revert"/> gives the group back its own look.</summary>
    public void SetColor(bool revert)
    {
        foreach (UIColorBlend? blend in m_image)
        {
            if (!blend)
            {
                Debug.LogErrorFormat("{0} blend target is nil", gameObject.name);
                continue;
            }
            blend!.enabled = !revert;
            blend.BlendColor = revert ? Color.white : m_color;
        }
        foreach (Text? label in m_text)
        {
            if (!label)
            {
                Debug.LogErrorFormat("{0} txt target is nil", gameObject.name);
                continue;
            }
            Color c = label!.color;
            c.a = revert ? 1f : 1f - m_color.a;
            label.color = c;
        }
    }

    /// <summary>Called after an animation changed the overlay's fields, so a tweened colour re-tints the group.</summary>
    public void OnDidApplyAnimationProperties() => SetColor(!enabled);

    protected override void Start() => SetColor(false);

    protected override void OnEnable() => SetColor(false);

    protected override void OnDisable() => SetColor(true);
}
