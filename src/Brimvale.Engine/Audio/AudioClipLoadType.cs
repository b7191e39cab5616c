namespace Brimvale.Engine;

/// <summary>Whether a clip holds its samples or decodes them while it plays.</summary>
public enum AudioClipLoadType
{
    DecompressOnLoad = 0,
    Streaming = 2,
}
