using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>A texture atlas loaded as an asset, with the material of its first page.</summary>
public sealed class AtlasAsset : EngineObject
{
    public AtlasAsset(TextureAtlas atlas)
    {
        this.atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
        name = atlas.name;
    }

    public TextureAtlas atlas { get; }

    public Material? PrimaryMaterial => atlas.pages.Count > 0 ? atlas.pages[0].material : null;
}
