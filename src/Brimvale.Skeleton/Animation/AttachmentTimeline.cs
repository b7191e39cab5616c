/*
 * Switches a slot's attachment by finding the last key at or before the given time; nothing is
 * blended.
 */
namespace Brimvale.Skeletal;

/// <summary>What a slot shows: each key names an attachment (none: nothing), held until the next key.</summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly float[] m_times;
    private readonly string?[] m_names;

    public AttachmentTimeline(int keyCount, int slotIndex)
    {
        m_times = new float[keyCount];
        m_names = new string?[keyCount];
        this.slotIndex = slotIndex;
    }

    public int slotIndex { get; }

    public override float duration => m_times.Length == 0 ? 0f : m_times[^1];

    public void SetKey(int key, float time, string? attachmentName)
    {
        m_times[key] = time;
        m_names[key] = attachmentName;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events)
    {
        // Before the first key the slot keeps what it shows; this also keeps the index below from
        // reaching -1.
        if (m_times.Length == 0 || time < m_times[0])
        {
            return;
        }
        int key = Array.BinarySearch(m_times, time);
        // With keys at 0, 1, 1 and 2, time 1.5 misses with ~3 and gives key 2; time 1 may hit
        // either equal key, and LastAt moves on to key 2.
        key = key >= 0 ? LastAt(key) : ~key - 1;
        Slot slot = skeleton.slots[slotIndex];
        string? name = m_names[key];
        slot.attachment = name is null ? null : skeleton.GetAttachment(slotIndex, name);
    }

    private int LastAt(int key)
    {
        while (key + 1 < m_times.Length && m_times[key + 1] == m_times[key])
        {
            key++;
        }
        return key;
    }
}
