namespace Brimvale.Engine.UI;

/// <summary>Sizes a layout group gives its object, overriding what the object's content asks for; a negative value leaves that size to the content.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class LayoutElement : MonoBehaviour
{
    /// <summary>Left out of its parent's layout entirely.</summary>
    [SerializeField]
    public bool ignoreLayout { get; set; }

    [SerializeField]
    public float minWidth { get; set; } = -1f;

    [SerializeField]
    public float minHeight { get; set; } = -1f;

    [SerializeField]
    public float preferredWidth { get; set; } = -1f;

    [SerializeField]
    public float preferredHeight { get; set; } = -1f;

    [SerializeField]
    public float flexibleWidth { get; set; } = -1f;

    [SerializeField]
    public float flexibleHeight { get; set; } = -1f;
}
