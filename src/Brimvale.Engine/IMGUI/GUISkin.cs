namespace Brimvale.Engine;

/// <summary>The styles of the immediate-mode GUI.</summary>
public sealed class GUISkin
{
    public GUIStyle label { get; set; } = new();
}
