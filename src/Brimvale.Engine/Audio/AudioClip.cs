namespace Brimvale.Engine;

/// <summary>A sound held as interleaved float samples from -1 to 1.</summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] m_samples;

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
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }

    /// <summary>Sample frames a second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => m_samples.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Copies samples from the frame <paramref name="offsetSamples"/> on into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offsetSamples * channels;
        if (start < 0 || start > m_samples.Length)
        {
            return false;
        }
        int count = Math.Min(data.Length, m_samples.Length - start);
        Array.Copy(m_samples, start, data, 0, count);
        return true;
    }
}
