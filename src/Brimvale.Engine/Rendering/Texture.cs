namespace Brimvale.Engine;

/// <summary>Base of textures: size and sampling settings.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Grows each time the content changes, so a renderer knows when to upload it again.</summary>
    public uint updateCount { get; protected set; }

    /// <summary>The resource path it was loaded from, or null for textures made in code.</summary>
    internal string? resourcePath { get; set; }

    internal void BumpVersion() => updateCount++;
}
