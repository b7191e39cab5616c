/*
 * Carries a named form field as bytes, with text encoded to UTF-8 by the second constructor, for
 * MultipartForm.Serialize to write out.
 */
using System.Text;

namespace Brimvale.Engine;

/// <summary>A plain form field of a multipart body.</summary>
public sealed class MultipartFormDataSection : IMultipartFormSection
{
    /// <summary>
    /// The array is kept without copying, so changes made before serialisation are sent.
    /// </summary>
    public MultipartFormDataSection(string name, byte[] data, string? contentType = null)
    {
        sectionName = name ?? throw new ArgumentNullException(nameof(name));
        sectionData = data ?? throw new ArgumentNullException(nameof(data));
        this.contentType = contentType;
    }

    /// <summary>A text field, sent as UTF-8.</summary>
    public MultipartFormDataSection(string name, string data)
        : this(name, Encoding.UTF8.GetBytes(data ?? throw new ArgumentNullException(nameof(data))), "text/plain; charset=utf-8")
    {
    }

    public string sectionName { get; }

    public byte[] sectionData { get; }

    /// <summary>
    /// Null makes Serialize leave out the filename attribute.
    /// </summary>
    public string? fileName => null;

    public string? contentType { get; }
}
