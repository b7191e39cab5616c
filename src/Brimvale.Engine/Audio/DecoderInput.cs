namespace Brimvale.Engine;

/// <summary>
/// The encoded bytes a decoder reads from, bounded so that a decoder stuck on damaged data ends in an
/// error: NVorbis's page search can replay the same bytes for ever at the end of a damaged stream,
/// reading nothing new. A sound decoder asks for more at the end only a few times, so past
/// <see cref="MAX_EMPTY_READS"/> reads that give nothing the stream throws <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class DecoderInput(byte[] bytes) : MemoryStream(bytes, writable: false)
{
    public const int MAX_EMPTY_READS = 10_000;

    private int m_emptyReads;

    public override int Read(byte[] buffer, int offset, int count) => Counted(base.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Counted(base.Read(buffer));

    public override int ReadByte()
    {
        int value = base.ReadByte();
        Counted(value < 0 ? 0 : 1);
        return value;
    }

    private int Counted(int read)
    {
        if (read == 0 && ++m_emptyReads > MAX_EMPTY_READS)
        {
            throw new InvalidDataException($"The decoder read past the end of the data {MAX_EMPTY_READS} times without getting anywhere (the stream is damaged).");
        }
        return read;
    }
}
