using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>A slot's current colour and attachment, and the deformed vertices of a mesh it shows.</summary>
public sealed class Slot
{
    private Attachment? m_attachment;

    public Slot(SlotData data, Bone bone)
    {
        this.data = data;
        this.bone = bone;
        color = data.color;
    }

    public SlotData data { get; }
    public Bone bone { get; }
    public Color color { get; set; }

    /// <summary>Vertex positions of the shown mesh set by a deform key (as many as it has), or empty.</summary>
    public List<float> deform { get; } = [];

    public Attachment? attachment
    {
        get => m_attachment;
        set
        {
            if (!ReferenceEquals(m_attachment, value))
            {
                m_attachment = value;
                deform.Clear();
            }
        }
    }

    public override string ToString() => data.name;
}
