namespace Brimvale.Skeletal;

/// <summary>One attachment of a skin, with the slot and the name it is shown under.</summary>
public readonly record struct SkinEntry(int slotIndex, string name, Attachment attachment);
