using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>
/// A set of attachments by slot and name. A skeleton shows a slot's attachment from its skin, or from
/// the default skin when its skin has none of that name. Merging with a tint stores tinted copies of
/// the other skin's attachments, so the other skin keeps its own colours.
/// </summary>
public sealed class Skin
{
    private static readonly Color32 s_white = new(255, 255, 255, 255);

    private readonly Dictionary<(int Slot, string Name), Attachment> m_attachments = [];
    private readonly List<(int Slot, string Name)> m_order = [];

    public Skin(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    public string name { get; }

    public int count => m_order.Count;

    /// <summary>Adds or replaces the attachment shown under <paramref name="name"/> in the slot.</summary>
    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        if (!m_attachments.ContainsKey((slotIndex, name)))
        {
            m_order.Add((slotIndex, name));
        }
        m_attachments[(slotIndex, name)] = attachment;
    }

    public Attachment? GetAttachment(int slotIndex, string name) =>
        m_attachments.TryGetValue((slotIndex, name), out Attachment? a) ? a : null;

    /// <summary>Every entry in the order it was added.</summary>
    public IEnumerable<SkinEntry> GetAttachments()
    {
        foreach ((int slot, string key) in m_order)
        {
            yield return new SkinEntry(slot, key, m_attachments[(slot, key)]);
        }
    }

    /// <summary>Takes every attachment of <paramref name="other"/> (same objects), replacing those of the same slot and name.</summary>
    public void AddSkin(Skin other) => AddSkin(other, s_white, null);

    /// <summary>
    /// Takes every attachment of <paramref name="other"/>, coloured by <paramref name="tint"/> and by the
    /// colour given for its name in <paramref name="attachmentColors"/> (both multiply its own colour).
    /// White and no colour of its own takes the attachment itself.
    /// </summary>
    public void AddSkin(Skin other, Color32 tint, IReadOnlyDictionary<string, Color32>? attachmentColors)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (SkinEntry entry in other.GetAttachments())
        {
            Color32 own = s_white;
            bool hasOwn = attachmentColors != null && attachmentColors.TryGetValue(entry.name, out own);
            if (tint == s_white && (!hasOwn || own == s_white))
            {
                SetAttachment(entry.slotIndex, entry.name, entry.attachment);
                continue;
            }
            Attachment copy = entry.attachment.Copy();
            Color colour = entry.attachment.color * (Color)tint;
            copy.color = hasOwn ? colour * (Color)own : colour;
            SetAttachment(entry.slotIndex, entry.name, copy);
        }
    }

    public override string ToString() => name;
}
