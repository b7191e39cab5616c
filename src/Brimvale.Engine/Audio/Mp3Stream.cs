/*
 * Decodes MPEG audio through NLayer's MpegFile, which measures in bytes of decoded floats, so
 * lengths and positions are converted to and from sample frames here, and failures while opening
 * or reading come out as InvalidDataException.
 */
using NLayer;

namespace Brimvale.Engine;

/// <summary>MPEG audio (layers 1 to 3) decoded as it is read.</summary>
internal sealed class Mp3Stream : AudioStream
{
    private readonly MpegFile m_file;
    private float[] m_scratch = [];

    /// <exception cref="InvalidDataException">The bytes hold no MPEG audio frame.</exception>
    public Mp3Stream(byte[] file)
    {
        try
        {
            m_file = new MpegFile(new DecoderInput(file));
            if (m_file.Channels < 1 || m_file.SampleRate < 1)
            {
                throw new InvalidDataException("The file holds no MPEG audio frame.");
            }
        }
        catch (Exception e)
        {
            throw new InvalidDataException("Not an MP3 file: " + e.Message, e);
        }
    }

    public override int channels => m_file.Channels;

    public override int frequency => m_file.SampleRate;

    /// <summary>
    /// For stereo, 352,800 bytes are 88,200 samples, or 44,100 frames.
    /// </summary>
    public override long frames => m_file.Length / sizeof(float) / channels;

    public override int Read(Span<float> buffer)
    {
        // Rounds down to whole frames so that channels stay in step: 7 floats of stereo space ask
        // for 6.
        int count = buffer.Length - buffer.Length % channels;
        if (m_scratch.Length < count)
        {
            // Grows only, so later reads of the same size or smaller allocate nothing.
            m_scratch = new float[count];
        }
        try
        {
            int read = m_file.ReadSamples(m_scratch, 0, count);
            m_scratch.AsSpan(0, read).CopyTo(buffer);
            return read;
        }
        catch (Exception e)
        {
            throw new InvalidDataException("The MP3 data is corrupt: " + e.Message, e);
        }
    }

    /// <summary>
    /// The reverse of frames: frame 100 of stereo is byte 800.
    /// </summary>
    public override void Seek(long frame) => m_file.Position = Math.Clamp(frame, 0, frames) * channels * sizeof(float);

    public override void Dispose()
    {
        m_file.Dispose();
        base.Dispose();
    }
}
