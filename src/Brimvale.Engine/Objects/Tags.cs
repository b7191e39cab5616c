namespace Brimvale.Engine;

/// <summary>The built-in tag names. Any other text is a valid tag too.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
    public const string EditorOnly = "EditorOnly";
}
