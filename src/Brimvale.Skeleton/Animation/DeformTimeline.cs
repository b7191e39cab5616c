namespace Brimvale.Skeletal;

/// <summary>
/// Moves the vertices of one mesh: each key holds an offset for every x and y of the mesh, added to its
/// setup vertices. It applies while the slot shows that mesh, a copy of it, or a linked mesh that
/// inherits its deform.
/// </summary>
public sealed class DeformTimeline : CurveTimeline
{
    private readonly float[] m_scratch;

    public DeformTimeline(int keyCount, int slotIndex, MeshAttachment attachment) : base(keyCount, attachment.vertices.Length)
    {
        this.slotIndex = slotIndex;
        this.attachment = attachment;
        m_scratch = new float[attachment.vertices.Length];
    }

    public int slotIndex { get; }
    public MeshAttachment attachment { get; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events)
    {
        Slot slot = skeleton.slots[slotIndex];
        if (slot.attachment is not MeshAttachment mesh || !ReferenceEquals(mesh.timelineAttachment, attachment.timelineAttachment))
        {
            return;
        }
        Sample(time, m_scratch);
        float[] setup = mesh.vertices;
        slot.deform.Clear();
        for (int i = 0; i < setup.Length && i < m_scratch.Length; i++)
        {
            slot.deform.Add(setup[i] + m_scratch[i]);
        }
    }
}
