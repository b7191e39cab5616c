using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>Draws one section of a separated skeleton, with a sorting order of its own.</summary>
public sealed class SkeletonPartsRenderer : MonoBehaviour
{
    private MeshRenderer? m_meshRenderer;

    public MeshRenderer meshRenderer => m_meshRenderer ??= GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();

    protected override void Awake() => _ = meshRenderer;
}
