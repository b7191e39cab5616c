namespace Brimvale.Engine;

/// <summary>Base of components that draw: sorting layer and order within it, and the material.</summary>
public abstract class Renderer : Behaviour
{
    private int m_sortingLayerId = SortingLayer.DEFAULT_ID;

    [SerializeField]
    public Material? sharedMaterial { get; set; }

    public Material? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    /// <summary>The sorting layer by name; an unknown name falls back to "Default" with a warning.</summary>
    [SerializeField]
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(m_sortingLayerId);
        set => m_sortingLayerId = SortingLayer.NameToIDOrDefault(value, this);
    }

    public int sortingLayerID
    {
        get => m_sortingLayerId;
        set => m_sortingLayerId = value;
    }

    /// <summary>Order within the sorting layer: higher draws later (on top).</summary>
    [SerializeField]
    public int sortingOrder { get; set; }

    /// <summary>Which rendering layers the renderer belongs to, as a bit mask; a renderer in none (0) is not drawn.</summary>
    [SerializeField]
    public uint renderingLayerMask { get; set; } = 1;
}
