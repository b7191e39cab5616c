namespace Brimvale.Engine;

/// <summary>What an immediate-mode control shows.</summary>
public sealed class GUIContent
{
    public GUIContent()
    {
    }

    public GUIContent(string? text) => this.text = text ?? "";

    public string text { get; set; } = "";
}
