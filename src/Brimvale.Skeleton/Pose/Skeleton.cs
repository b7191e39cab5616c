using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>A posable instance of skeleton data: bones, slots in draw order and the skin it wears.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        foreach (BoneData bone in data.bones)
        {
            bones.Add(new Bone(bone, bone.parent is null ? null : bones[bone.parent.index]));
        }
        foreach (SlotData slot in data.slots)
        {
            var s = new Slot(slot, bones[slot.boneData.index]);
            slots.Add(s);
            drawOrder.Add(s);
        }
        SetSlotsToSetupPose();
    }

    public SkeletonData data { get; }
    public List<Bone> bones { get; } = [];
    public List<Slot> slots { get; } = [];
    public List<Slot> drawOrder { get; } = [];
    public Skin? skin { get; private set; }
    public Color color { get; set; } = Color.white;

    /// <summary>The skin by name; an unknown name is an error naming it.</summary>
    public void SetSkin(string skinName) =>
        SetSkin(data.FindSkin(skinName) ?? throw new ArgumentException($"The skeleton {data.name} has no skin '{skinName}'.", nameof(skinName)));

    /// <summary>
    /// Wears <paramref name="newSkin"/> (none: only the default skin). Slots showing an attachment of
    /// the old skin show the new skin's attachment of the same name, where it has one; with no skin
    /// before, slots take their setup attachment from the new skin.
    /// </summary>
    public void SetSkin(Skin? newSkin)
    {
        if (ReferenceEquals(newSkin, skin))
        {
            return;
        }
        if (newSkin != null)
        {
            if (skin != null)
            {
                foreach (SkinEntry entry in skin.GetAttachments())
                {
                    Slot slot = slots[entry.slotIndex];
                    if (ReferenceEquals(slot.attachment, entry.attachment) && newSkin.GetAttachment(entry.slotIndex, entry.name) is { } replacement)
                    {
                        slot.attachment = replacement;
                    }
                }
            }
            else
            {
                foreach (Slot slot in slots)
                {
                    if (slot.data.attachmentName is { } setup && newSkin.GetAttachment(slot.data.index, setup) is { } attachment)
                    {
                        slot.attachment = attachment;
                    }
                }
            }
        }
        skin = newSkin;
    }

    /// <summary>The attachment of the slot under that name: the skin's, else the default skin's, else none.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName) =>
        skin?.GetAttachment(slotIndex, attachmentName) ?? data.defaultSkin?.GetAttachment(slotIndex, attachmentName);

    public Bone? FindBone(string name) => bones.Find(b => b.data.name == name);

    public Slot? FindSlot(string name) => slots.Find(s => s.data.name == name);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (Bone bone in bones)
        {
            bone.SetToSetupPose();
        }
    }

    public void SetSlotsToSetupPose()
    {
        drawOrder.Clear();
        drawOrder.AddRange(slots);
        foreach (Slot slot in slots)
        {
            slot.color = slot.data.color;
            slot.attachment = slot.data.attachmentName is { } name ? GetAttachment(slot.data.index, name) : null;
            slot.deform.Clear();
        }
    }

    /// <summary>Parents come before children in <see cref="bones"/>, so one pass is enough.</summary>
    public void UpdateWorldTransform()
    {
        foreach (Bone bone in bones)
        {
            bone.UpdateWorldTransform();
        }
    }
}
