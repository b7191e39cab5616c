using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>Draws a sprite in its rect: stretched, nine-sliced by the sprite's border, tiled, or partly filled.</summary>
public sealed class Image : Graphic
{
    private Sprite? m_sprite;
    private Type m_type;
    private float m_fillAmount = 1f;

    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    [SerializeField]
    public Sprite? sprite
    {
        get => m_sprite;
        set
        {
            m_sprite = value;
            SetAllDirty();
        }
    }

    [SerializeField]
    public Type type
    {
        get => m_type;
        set
        {
            m_type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    [SerializeField]
    public float fillAmount
    {
        get => m_fillAmount;
        set
        {
            m_fillAmount = Mathf.Clamp01(value);
            SetVerticesDirty();
        }
    }

    [SerializeField]
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where filling starts: for horizontal 0 left, 1 right; for vertical 0 bottom, 1 top; for radial the starting corner or edge.</summary>
    [SerializeField]
    public int fillOrigin { get; set; }

    [SerializeField]
    public bool fillClockwise { get; set; } = true;

    /// <summary>For sliced images: whether the centre part is drawn.</summary>
    [SerializeField]
    public bool fillCenter { get; set; } = true;

    [SerializeField]
    public bool preserveAspect { get; set; }

    public bool hasBorder => m_sprite is { } s && s.border != Vector4.Zero;

    protected override int meshKey => HashCode.Combine(fillMethod, fillOrigin, fillClockwise, fillCenter, preserveAspect, m_sprite?.texture);

    private readonly List<UiQuad> m_quads = [];

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        m_quads.Clear();
        ImageGeometry.Build(this, rectTransform.rect, m_quads);
        foreach (UiQuad quad in m_quads)
        {
            AddQuad(vh, quad, color);
        }
    }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (m_sprite is null)
        {
            return;
        }
        RectTransform rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = m_sprite.rect.size;
    }
}
