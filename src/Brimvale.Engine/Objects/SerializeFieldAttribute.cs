namespace Brimvale.Engine;

/// <summary>
/// Marks a non-public field, or a property with a getter and setter, as scene data: it is copied by
/// Instantiate and read from and written to prefab files like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute
{
}
