using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>
/// Splits a skeleton's drawing at its renderer's separator slots: the first parts renderer draws
/// the slots before the first separator slot, parts renderer i + 1 the slots from separator slot i
/// on. Each part has its own sorting order, so scene objects can sit between parts of a skeleton.
/// </summary>
public sealed class SkeletonRenderSeparator : MonoBehaviour
{
    public List<SkeletonPartsRenderer> partsRenderers { get; } = [];

    /// <summary>Adds a parts renderer on a new child, drawn <paramref name="sortingOrderIncrement"/> above the last part.</summary>
    public SkeletonPartsRenderer AddPartsRenderer(int sortingOrderIncrement = 5)
    {
        int order = partsRenderers.Count > 0
            ? partsRenderers[^1].meshRenderer.sortingOrder
            : GetComponent<MeshRenderer>()?.sortingOrder ?? 0;
        var child = new GameObject($"{gameObject.name} Renderer{partsRenderers.Count}") { layer = gameObject.layer };
        child.transform.SetParent(transform, false);
        SkeletonPartsRenderer part = child.AddComponent<SkeletonPartsRenderer>();
        part.meshRenderer.sortingOrder = order + sortingOrderIncrement;
        part.meshRenderer.sortingLayerID = GetComponent<MeshRenderer>()?.sortingLayerID ?? part.meshRenderer.sortingLayerID;
        partsRenderers.Add(part);
        return part;
    }
}
