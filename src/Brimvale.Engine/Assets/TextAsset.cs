using System.Text;

namespace Brimvale.Engine;

/// <summary>A text or binary file loaded as a resource.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] m_bytes;

    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
    }

    public TextAsset(byte[] bytes) => m_bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>The content as UTF-8 text (a byte-order mark is skipped).</summary>
    public string text => new UTF8Encoding(false).GetString(m_bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? m_bytes.AsSpan(3) : m_bytes);

    public byte[] bytes => (byte[])m_bytes.Clone();

    internal string? resourcePath { get; set; }
}
