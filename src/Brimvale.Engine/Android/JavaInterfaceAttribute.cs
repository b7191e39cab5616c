namespace Brimvale.Engine;

/// <summary>
/// Marks a listener parameter of a Java stand-in method with the interface it takes, so that a
/// proxy made for another interface does not match the method, as in Java.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter, Inherited = false)]
public sealed class JavaInterfaceAttribute : Attribute
{
    public JavaInterfaceAttribute(string name) => this.name = name;

    public string name { get; }
}
