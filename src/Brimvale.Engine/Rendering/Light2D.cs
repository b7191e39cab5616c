namespace Brimvale.Engine;

/// <summary>
/// A global 2D light: it tints every sprite on its target sorting layers by its colour times its intensity.
/// Canvases are not lit. Where several lights target a layer, the first in scene order wins.
/// </summary>
public sealed class Light2D : Behaviour
{
    [SerializeField]
    public Color color { get; set; } = Color.white;

    [SerializeField]
    public float intensity { get; set; } = 1f;

    /// <summary>Names of the sorting layers this light reaches; sprites on other layers are drawn unlit.</summary>
    [SerializeField]
    public List<string> targetSortingLayers { get; set; } = ["Default"];

    /// <summary>Whether sprites on this sorting layer are lit by this light.</summary>
    public bool Reaches(int sortingLayerId) => targetSortingLayers.Contains(SortingLayer.IDToName(sortingLayerId));

    /// <summary>What a lit sprite's colour is multiplied by: the light's colour times its intensity, alpha kept.</summary>
    public Color tint => new(color.r * intensity, color.g * intensity, color.b * intensity, 1f);
}
