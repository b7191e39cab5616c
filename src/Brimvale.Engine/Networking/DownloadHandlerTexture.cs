namespace Brimvale.Engine;

/// <summary>
/// Keeps the body in memory and decodes it as a PNG or JPEG texture once it is whole, on the request's
/// worker thread. Bytes that are not such an image end the request with a data-processing error.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    /// <summary>The decoded texture (its pixels stay readable), or null until a successful request is done.</summary>
    public Texture2D? texture { get; private set; }

    protected internal override void Complete()
    {
        base.Complete();
        (int width, int height, Color32[] pixels) = Decode(data);
        var decoded = new Texture2D(width, height);
        pixels.CopyTo(decoded.pixelData);
        decoded.Apply();
        texture = decoded;
    }

    private static (int, int, Color32[]) Decode(byte[] data)
    {
        try
        {
            return ImageCodec.Decode(data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("Cannot decode the downloaded texture: " + e.Message, e);
        }
    }
}
