namespace Brimvale.UI;

/// <summary>Marks a field that scene editors show but do not let anyone change.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute;
