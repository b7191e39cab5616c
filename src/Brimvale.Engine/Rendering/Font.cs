namespace Brimvale.Engine;

/// <summary>A font face by name, with the font file behind it when there is one (the desktop reads the glyphs from it).</summary>
public sealed class Font : EngineObject
{
    public Font(string name, string? fontPath = null)
    {
        this.name = name;
        this.fontPath = fontPath;
    }

    /// <summary>The .ttf or .otf file, or null to let the renderer pick its default face.</summary>
    public string? fontPath { get; }

    /// <summary>The resource path it was loaded from, or null.</summary>
    internal string? resourcePath { get; set; }
}
