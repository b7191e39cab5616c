/*
 * Decodes Ogg Vorbis through one NVorbis reader that lives as long as the stream: the constructor
 * opens it over a bounded DecoderInput, Read and Seek move its position, and Dispose closes it.
 */
using NVorbis;

namespace Brimvale.Engine;

/// <summary>Ogg Vorbis decoded as it is read.</summary>
internal sealed class VorbisStream : AudioStream
{
    private readonly VorbisReader m_reader;

    /// <exception cref="InvalidDataException">The bytes are not an Ogg Vorbis stream.</exception>
    public VorbisStream(byte[] file)
    {
        try
        {
            m_reader = new VorbisReader(new DecoderInput(file), true);
            if (m_reader.Channels < 1 || m_reader.SampleRate < 1)
            {
                throw new InvalidDataException("The Ogg stream has no Vorbis audio.");
            }
        }
        catch (Exception e)
        {
            throw new InvalidDataException("Not an Ogg Vorbis stream: " + e.Message, e);
        }
    }

    public override int channels => m_reader.Channels;

    public override int frequency => m_reader.SampleRate;

    /// <summary>
    /// Already counted per channel, so unlike the MP3 length it needs no division.
    /// </summary>
    public override long frames => m_reader.TotalSamples;

    public override int Read(Span<float> buffer)
    {
        try
        {
            // Whole frames only, so that channels stay in step across reads.
            return m_reader.ReadSamples(buffer[..(buffer.Length - buffer.Length % channels)]);
        }
        catch (Exception e)
        {
            // Also wraps the error DecoderInput throws when damaged data keeps the decoder reading
            // at the end.
            throw new InvalidDataException("The Ogg Vorbis data is corrupt: " + e.Message, e);
        }
    }

    /// <summary>
    /// Math.Clamp throws when its upper bound is below its lower one, so a negative total is raised
    /// to 0.
    /// </summary>
    public override void Seek(long frame) => m_reader.SeekTo(Math.Clamp(frame, 0, Math.Max(0, frames)));

    public override void Dispose()
    {
        m_reader.Dispose();
        base.Dispose();
    }
}
