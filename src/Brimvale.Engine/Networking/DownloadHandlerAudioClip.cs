namespace Brimvale.Engine;

/// <summary>
/// Keeps the body in memory and decodes it as a sound once it is whole, on the request's worker
/// thread. WAV, Ogg Vorbis and MP3 are read; another encoding, or bytes that do not decode, end the
/// request with a data-processing error.
/// </summary>
public sealed class DownloadHandlerAudioClip : DownloadHandlerBuffer
{
    private readonly string m_name;
    private readonly AudioType m_audioType;

    public DownloadHandlerAudioClip(string url, AudioType audioType)
    {
        ArgumentNullException.ThrowIfNull(url);
        m_name = Path.GetFileNameWithoutExtension(Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.AbsolutePath : url);
        m_audioType = audioType;
    }

    /// <summary>The decoded sound, or null until a successful request is done.</summary>
    public AudioClip? audioClip { get; private set; }

    protected internal override void Complete()
    {
        base.Complete();
        try
        {
            audioClip = AudioCodec.Decode(data, m_name, m_audioType);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("Cannot decode the downloaded sound: " + e.Message, e);
        }
    }
}
