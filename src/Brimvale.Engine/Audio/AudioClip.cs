namespace Brimvale.Engine;

/// <summary>
/// A sound: either its interleaved float samples from -1 to 1, or (for long music) the encoded file,
/// decoded while it plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[]? m_samples;
    private readonly Func<AudioStream>? m_openStream;
    private readonly long m_frames;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        }
        this.name = name;
        m_samples = samples;
        m_frames = samples.Length / channels;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A streamed clip: <paramref name="openStream"/> opens a new decoder for each playback.</summary>
    internal AudioClip(string name, Func<AudioStream> openStream, int channels, int frequency, long frames)
    {
        this.name = name;
        m_openStream = openStream;
        m_frames = frames;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }

    /// <summary>Sample frames a second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => (int)Math.Min(m_frames, int.MaxValue);

    /// <summary>Seconds.</summary>
    public float length => (float)m_frames / frequency;

    public AudioClipLoadType loadType => m_samples is null ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad;

    /// <summary>The samples of a decoded clip; null for a streamed one.</summary>
    public ReadOnlyMemory<float>? sampleData => m_samples;

    /// <summary>Copies samples from the frame <paramref name="offsetSamples"/> on into <paramref name="data"/>; false for a streamed clip.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offsetSamples * channels;
        if (m_samples is null || start < 0 || start > m_samples.Length)
        {
            return false;
        }
        int count = Math.Min(data.Length, m_samples.Length - start);
        Array.Copy(m_samples, start, data, 0, count);
        return true;
    }

    /// <summary>A new reader of the clip's samples from its start; the caller disposes it.</summary>
    public AudioStream OpenStream() =>
        m_openStream is not null ? m_openStream() : new SampleArrayStream(m_samples!, channels, frequency);
}
