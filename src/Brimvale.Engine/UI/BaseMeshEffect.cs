namespace Brimvale.Engine.UI;

/// <summary>The base of mesh modifiers: finds the graphic beside it and rebuilds it when switched on or off.</summary>
public abstract class BaseMeshEffect : MonoBehaviour, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => graphic?.SetVerticesDirty();

    protected override void OnDisable() => graphic?.SetVerticesDirty();
}
