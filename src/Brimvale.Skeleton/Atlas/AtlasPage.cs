using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>One texture of an atlas and the material it is drawn with.</summary>
public sealed class AtlasPage
{
    public AtlasPage(string name, Texture2D texture, Material material)
    {
        this.name = name;
        this.texture = texture;
        this.material = material;
    }

    public string name { get; }
    public Texture2D texture { get; }
    public Material material { get; }
}
