namespace Brimvale.Engine;

/// <summary>The body of a request: bytes, with the content type they are sent under.</summary>
public sealed class UploadHandlerRaw
{
    public UploadHandlerRaw(byte[] data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public byte[] data { get; }

    /// <summary>The Content-Type sent with the body, unless a Content-Type request header is set; null sends "application/octet-stream".</summary>
    public string? contentType { get; set; }
}
