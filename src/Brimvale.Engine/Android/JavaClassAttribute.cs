namespace Brimvale.Engine;

/// <summary>The full Java class name a C# stand-in object goes by in the bridge's messages.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class JavaClassAttribute : Attribute
{
    public JavaClassAttribute(string name) => this.name = name;

    public string name { get; }
}
