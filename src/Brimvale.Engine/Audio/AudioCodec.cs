namespace Brimvale.Engine;

/// <summary>
/// Turns a sound file into a clip, recognising WAVE, Ogg Vorbis and MP3 by their first bytes. Ogg and
/// MP3 sounds longer than <see cref="STREAM_SECONDS"/> keep their encoded bytes and decode while they play.
/// </summary>
public static class AudioCodec
{
    public const float STREAM_SECONDS = 10f;

    /// <summary>Decodes <paramref name="file"/> as the <paramref name="declared"/> encoding, or as the encoding its first bytes show when UNKNOWN.</summary>
    /// <exception cref="InvalidDataException">The file is not a sound this reader takes, or is corrupt; the message says why.</exception>
    public static AudioClip Decode(byte[] file, string name, AudioType declared = AudioType.UNKNOWN)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (declared is not (AudioType.UNKNOWN or AudioType.WAV or AudioType.OGGVORBIS or AudioType.MPEG))
        {
            throw new InvalidDataException($"The audio type {declared} is not supported (WAV, OGGVORBIS and MPEG are).");
        }
        return (declared == AudioType.UNKNOWN ? Sniff(file) : declared) switch
        {
            AudioType.WAV => WavCodec.Decode(file, name),
            AudioType.OGGVORBIS => Compressed(name, () => new VorbisStream(file)),
            AudioType.MPEG => Compressed(name, () => new Mp3Stream(file)),
            _ => throw new InvalidDataException("Not a sound file: it is neither WAVE, Ogg Vorbis nor MP3."),
        };
    }

    /// <summary>The encoding the first bytes show, or UNKNOWN.</summary>
    public static AudioType Sniff(ReadOnlySpan<byte> file)
    {
        if (file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file[8..12].SequenceEqual("WAVE"u8))
        {
            return AudioType.WAV;
        }
        if (file.Length >= 4 && file[..4].SequenceEqual("OggS"u8))
        {
            return AudioType.OGGVORBIS;
        }
        // An ID3 tag, or an MPEG audio frame's 11-bit sync word.
        if ((file.Length >= 3 && file[..3].SequenceEqual("ID3"u8)) || (file.Length >= 2 && file[0] == 0xFF && (file[1] & 0xE0) == 0xE0))
        {
            return AudioType.MPEG;
        }
        return AudioType.UNKNOWN;
    }

    private static AudioClip Compressed(string name, Func<AudioStream> open)
    {
        using AudioStream stream = open();
        int channels = stream.channels, frequency = stream.frequency;
        var buffer = new float[4096 * channels];
        int first = stream.Read(buffer);
        if (first == 0)
        {
            throw new InvalidDataException("The file holds no audio samples (it may be cut short).");
        }
        if (stream.frames > STREAM_SECONDS * frequency)
        {
            return new AudioClip(name, open, channels, frequency, stream.frames);
        }
        var samples = new List<float>((int)Math.Max(stream.frames * channels, first));
        samples.AddRange(buffer.AsSpan(0, first));
        for (int read; (read = stream.Read(buffer)) > 0;)
        {
            samples.AddRange(buffer.AsSpan(0, read));
        }
        // A cut-short file can end inside a frame.
        int whole = samples.Count - samples.Count % channels;
        return new AudioClip(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples)[..whole].ToArray(), channels, frequency);
    }
}
