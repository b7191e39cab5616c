using Brimvale.Engine;

namespace Brimvale.Animations;

/// <summary>A dynamic atlas: its texture and the packer that placed the sprites on it.</summary>
public sealed class DAtlas
{
    public Texture2D? tex2D;
    public MaxRectsPacker? packer;

    public DAtlas(MaxRectsPacker? packer, Texture2D? tex2D)
    {
        this.packer = packer;
        this.tex2D = tex2D;
    }

    public void ResetTex2D(Texture2D? tex2D) => this.tex2D = tex2D;

    public int GetTexWidth() => tex2D ? tex2D!.width : 0;

    public int GetTexHeight() => tex2D ? tex2D!.height : 0;

    public void DestoryTexture()
    {
        if (tex2D)
        {
            EngineObject.Destroy(tex2D);
        }
        tex2D = null;
    }

    public void Clear()
    {
        DestoryTexture();
        packer = null;
    }

    /// <summary>Single sprites are not added to a built atlas; <see cref="DynamicAtlasManager.CheckExpendDAltas"/> rebuilds it.</summary>
    public bool IsCanInsertSprite(Sprite sprite) => false;

    public void AddSprite(Sprite sprite)
    {
    }
}
