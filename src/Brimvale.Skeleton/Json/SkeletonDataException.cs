namespace Brimvale.Skeletal;

/// <summary>A skeleton, skin, animation or atlas file that cannot be read: the asset, the field and what is wrong.</summary>
public sealed class SkeletonDataException : Exception
{
    public SkeletonDataException(string asset, string field, string problem)
        : base(field.Length == 0 ? $"{asset}: {problem}" : $"{asset}: {field}: {problem}")
    {
        this.asset = asset;
        this.field = field;
    }

    public string asset { get; }
    public string field { get; }
}
