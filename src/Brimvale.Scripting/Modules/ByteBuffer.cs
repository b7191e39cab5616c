namespace Brimvale.Scripting;

/// <summary>A growable byte buffer reused across calls, for building encoder output.</summary>
internal sealed class ByteBuffer
{
    private byte[] m_bytes = new byte[4096];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => m_bytes.AsSpan(0, Length);

    public void Clear()
    {
        Length = 0;
        // Do not keep a huge buffer alive after one big document.
        if (m_bytes.Length > 1 << 24)
        {
            m_bytes = new byte[4096];
        }
    }

    public void Add(byte value)
    {
        if (Length == m_bytes.Length)
        {
            Grow(1);
        }
        m_bytes[Length++] = value;
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        if (Length + bytes.Length > m_bytes.Length)
        {
            Grow(bytes.Length);
        }
        bytes.CopyTo(m_bytes.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Space for at most <paramref name="count"/> bytes; confirm what was used with <see cref="Advance"/>.</summary>
    public Span<byte> Reserve(int count)
    {
        if (Length + count > m_bytes.Length)
        {
            Grow(count);
        }
        return m_bytes.AsSpan(Length, count);
    }

    public void Advance(int count) => Length += count;

    public void AddLittleEndian(ulong value, int width)
    {
        Span<byte> span = Reserve(width);
        for (int i = 0; i < width; i++)
        {
            span[i] = (byte)(value >> (8 * i));
        }
        Length += width;
    }

    /// <summary>Overwrites 4 bytes at <paramref name="offset"/> (a length written after its content).</summary>
    public void PatchUInt32(int offset, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            m_bytes[offset + i] = (byte)(value >> (8 * i));
        }
    }

    public void PatchByte(int offset, byte value) => m_bytes[offset] = value;

    /// <summary>Moves the bytes from <paramref name="from"/> to the end down to <paramref name="to"/>.</summary>
    public void MoveDown(int from, int to)
    {
        m_bytes.AsSpan(from, Length - from).CopyTo(m_bytes.AsSpan(to));
        Length -= from - to;
    }

    public void PatchUInt16(int offset, ushort value)
    {
        m_bytes[offset] = (byte)value;
        m_bytes[offset + 1] = (byte)(value >> 8);
    }

    private void Grow(int extra) => Array.Resize(ref m_bytes, Math.Max(m_bytes.Length * 2, Length + extra));
}
