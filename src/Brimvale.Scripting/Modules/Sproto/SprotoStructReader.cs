using System.Buffers.Binary;

namespace Brimvale.Scripting;

/// <summary>
/// Walks one encoded sproto struct: the slot count, the field slots (inline small values, skips, or
/// "in the data part") and the length-prefixed data entries.
/// </summary>
internal ref struct SprotoStructReader
{
    private readonly ReadOnlySpan<byte> m_data;
    private readonly int m_slots;
    private int m_slot;
    private int m_tag;
    private int m_dataPos;

    private SprotoStructReader(ReadOnlySpan<byte> data, int slots)
    {
        m_data = data;
        m_slots = slots;
        m_tag = -1;
        m_dataPos = 2 + 2 * slots;
    }

    /// <summary>Bytes of the struct read so far (all of it once <see cref="TryNext"/> has returned false).</summary>
    public readonly int Consumed => m_dataPos;

    public bool Failed { get; private set; }

    public static bool TryOpen(ReadOnlySpan<byte> data, out SprotoStructReader reader)
    {
        reader = default;
        if (data.Length < 2)
        {
            return false;
        }
        int slots = BinaryPrimitives.ReadUInt16LittleEndian(data);
        if (data.Length < 2 + 2 * slots)
        {
            return false;
        }
        reader = new SprotoStructReader(data, slots);
        return true;
    }

    /// <summary>The next present field: its tag, and either an inline value (<paramref name="value"/> &gt;= 0)
    /// or its data entry (<paramref name="value"/> = -1).</summary>
    public bool TryNext(out int tag, out int value, out ReadOnlySpan<byte> payload)
    {
        payload = default;
        while (m_slot < m_slots)
        {
            int slot = BinaryPrimitives.ReadUInt16LittleEndian(m_data[(2 + 2 * m_slot)..]);
            m_slot++;
            if ((slot & 1) != 0)
            {
                m_tag += (slot + 1) / 2;
                continue;
            }
            m_tag++;
            tag = m_tag;
            value = slot / 2 - 1;
            if (value < 0)
            {
                if (m_data.Length - m_dataPos < 4)
                {
                    Failed = true;
                    return false;
                }
                uint length = BinaryPrimitives.ReadUInt32LittleEndian(m_data[m_dataPos..]);
                if (length > (uint)(m_data.Length - m_dataPos - 4))
                {
                    Failed = true;
                    return false;
                }
                payload = m_data.Slice(m_dataPos + 4, (int)length);
                m_dataPos += 4 + (int)length;
            }
            return true;
        }
        tag = -1;
        value = -1;
        return false;
    }
}
