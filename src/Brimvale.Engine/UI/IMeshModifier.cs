namespace Brimvale.Engine.UI;

/// <summary>
/// A component beside a graphic that rewrites the graphic's mesh each time it is built. Every
/// modifier on the object runs, enabled or not, in component order.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
