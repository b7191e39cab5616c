namespace Brimvale.Engine.Desktop.Audio;

/// <summary>Float samples to the 16-bit PCM the sound card takes, at most two channels.</summary>
internal static class Pcm16
{
    public static int OutputChannels(int channels) => Math.Min(channels, 2);

    /// <summary>Writes <paramref name="samples"/> (interleaved, <paramref name="channels"/> wide) into <paramref name="bytes"/>; gives the bytes written.</summary>
    public static int Convert(ReadOnlySpan<float> samples, int channels, Span<byte> bytes)
    {
        int outChannels = OutputChannels(channels);
        int frames = samples.Length / channels;
        int at = 0;
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < outChannels; c++)
            {
                // Extra channels beyond the first two are left out.
                float s = Math.Clamp(samples[f * channels + c], -1f, 1f);
                short v = (short)(s * 32767f);
                bytes[at++] = (byte)v;
                bytes[at++] = (byte)(v >> 8);
            }
        }
        return at;
    }

    public static int BytesFor(int frames, int channels) => frames * OutputChannels(channels) * sizeof(short);
}
