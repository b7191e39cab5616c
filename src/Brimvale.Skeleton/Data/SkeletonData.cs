namespace Brimvale.Skeletal;

/// <summary>
/// Everything read from one skeleton file: bones (parents before children), slots in setup draw
/// order, skins, events and animations. Skins and animations may be added after the read.
/// </summary>
public sealed class SkeletonData
{
    public string name { get; set; } = "";
    public List<BoneData> bones { get; } = [];
    public List<SlotData> slots { get; } = [];

    /// <summary>The skins; the one named "default" holds the attachments every skin shares.</summary>
    public List<Skin> skins { get; } = [];

    public Skin? defaultSkin { get; set; }
    public List<EventData> events { get; } = [];
    public List<Animation> animations { get; } = [];

    public BoneData? FindBone(string name) => bones.Find(b => b.name == name);

    public SlotData? FindSlot(string name) => slots.Find(s => s.name == name);

    public Skin? FindSkin(string name) => skins.Find(s => s.name == name);

    public EventData? FindEvent(string name) => events.Find(e => e.name == name);

    public Animation? FindAnimation(string name) => animations.Find(a => a.name == name);

    /// <summary>Gives back the spare capacity of the skin list after many skins were added.</summary>
    public void TrimSkins() => skins.TrimExcess();
}
