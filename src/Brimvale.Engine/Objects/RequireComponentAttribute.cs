namespace Brimvale.Engine;

/// <summary>Components of these types are added first when the marked component is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type requiredComponent) => this.requiredComponent = requiredComponent;

    public Type requiredComponent { get; }
}
