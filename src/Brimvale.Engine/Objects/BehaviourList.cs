/*
 * Holds the behaviours to be called in one frame phase, in order of registration, and lets them
 * leave while that phase is still walking the list. Each behaviour carries its own index in a slot
 * field, negative while unlisted, so adding, duplicate checks and removal need no search. Remove
 * empties an entry without moving the others, and Compact, run once the phase is over, closes the
 * gaps and rewrites the slots.
 */
namespace Brimvale.Engine;

/// <summary>
/// The behaviours called in one frame phase. Removal leaves a hole (so a phase in progress never
/// skips or repeats anyone); holes are closed after the phase, keeping the order of registration.
/// </summary>
internal sealed class BehaviourList
{
    private readonly bool m_late;
    private MonoBehaviour?[] m_items = new MonoBehaviour?[64];
    private int m_count;
    private int m_holes;

    public BehaviourList(bool late) => m_late = late;

    /// <summary>
    /// Counts holes too, so a caller walking 0 to count - 1 must skip null entries.
    /// </summary>
    public int count => m_count;

    public MonoBehaviour? this[int index] => m_items[index];

    public void Add(MonoBehaviour b)
    {
        // This refers to a field of the behaviour, not to the array, so it stays valid across the
        // resize below.
        ref int slot = ref Slot(b);
        if (slot >= 0)
        {
            return;
        }
        if (m_count == m_items.Length)
        {
            Array.Resize(ref m_items, m_items.Length * 2);
        }
        m_items[m_count] = b;
        slot = m_count++;
    }

    public void Remove(MonoBehaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0)
        {
            return;
        }
        m_items[slot] = null;
        slot = -1;
        m_holes++;
    }

    public void Compact()
    {
        if (m_holes == 0)
        {
            return;
        }
        // With A, a hole and C, A stays at 0, C moves to 1 with its slot changed from 2 to 1, and
        // the count drops from 3 to 2.
        int write = 0;
        for (int read = 0; read < m_count; read++)
        {
            MonoBehaviour? b = m_items[read];
            if (b is not null)
            {
                m_items[write] = b;
                Slot(b) = write;
                write++;
            }
        }
        // The tail still refers to behaviours that were moved down; clearing it drops those
        // duplicates.
        Array.Clear(m_items, write, m_count - write);
        m_count = write;
        m_holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < m_count; i++)
        {
            if (m_items[i] is MonoBehaviour b)
            {
                // Without this reset, a later Add would take the behaviour for a listed one and
                // ignore it.
                Slot(b) = -1;
            }
        }
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
        m_holes = 0;
    }

    private ref int Slot(MonoBehaviour b) => ref m_late ? ref b.m_lateUpdateSlot : ref b.m_updateSlot;
}
