using System.Text;

namespace Brimvale.Packages;

/// <summary>A text or bytes file of a package. <see cref="text"/> is the UTF-8 reading of the bytes (a BOM dropped).</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    /// <summary>The file name without its extension.</summary>
    public string name { get; }

    public byte[] bytes { get; }

    public string text => _text ??= new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);

    public override string ToString() => text;
}
