/*
 * Walks a sample array with a cursor that Read advances and Seek moves; the array is used in
 * place, so streams over one clip share it and differ only in position.
 */
namespace Brimvale.Engine;

/// <summary>A decoded clip's samples as a stream.</summary>
internal sealed class SampleArrayStream(float[] samples, int channels, int frequency) : AudioStream
{
    private int m_at;

    public override int channels { get; } = channels;

    public override int frequency { get; } = frequency;

    public override long frames => samples.Length / channels;

    public override int Read(Span<float> buffer)
    {
        int count = Math.Min(buffer.Length, samples.Length - m_at);
        samples.AsSpan(m_at, count).CopyTo(buffer);
        m_at += count;
        return count;
    }

    /// <summary>
    /// Frame 100 of a stereo clip is index 200.
    /// </summary>
    public override void Seek(long frame) => m_at = (int)Math.Clamp(frame * channels, 0, samples.Length);
}
