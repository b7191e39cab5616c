using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>A slot's setup: the bone it hangs on, its colour and the attachment it shows (by name, or none).</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        this.index = index;
        this.name = name;
        boneData = bone;
    }

    public int index { get; }
    public string name { get; }
    public BoneData boneData { get; }
    public Color color { get; set; } = Color.white;
    public string? attachmentName { get; set; }
}
