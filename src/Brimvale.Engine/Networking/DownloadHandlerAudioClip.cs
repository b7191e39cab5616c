namespace Brimvale.Engine;

/// <summary>
/// Keeps the body in memory and decodes it as a sound once it is whole, on the request's worker
/// thread. WAV is read; another encoding, or bytes that do not decode, end the request with a
/// data-processing error.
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
        if (m_audioType != AudioType.WAV)
        {
            throw new InvalidDataException($"Cannot decode the downloaded sound: the audio type {m_audioType} is not supported (WAV is).");
        }
        try
        {
            audioClip = WavCodec.Decode(data, m_name);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("Cannot decode the downloaded sound: " + e.Message, e);
        }
    }
}
