/*
 * Carries bytes with a field name and a required file name, which MultipartForm.Serialize writes
 * as the filename attribute.
 */
namespace Brimvale.Engine;

/// <summary>A file part of a multipart body: bytes sent under a file name.</summary>
public sealed class MultipartFormFileSection : IMultipartFormSection
{
    /// <summary>
    /// A null or empty contentType leaves out the part's Content-Type line; the data array is not
    /// copied.
    /// </summary>
    public MultipartFormFileSection(string name, byte[] data, string fileName, string? contentType)
    {
        sectionName = name ?? throw new ArgumentNullException(nameof(name));
        sectionData = data ?? throw new ArgumentNullException(nameof(data));
        this.fileName = fileName ?? throw new ArgumentNullException(nameof(fileName));
        this.contentType = contentType;
    }

    public string sectionName { get; }

    public byte[] sectionData { get; }

    public string fileName { get; }

    public string? contentType { get; }
}
