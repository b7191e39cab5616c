namespace Brimvale.Engine;

/// <summary>
/// A C# object that implements a Java interface, given by its full name. The Java side calls it by
/// method name, from any thread, through <see cref="Invoke"/>, which runs the C# method of that name
/// (public or not) whose parameters take the arguments: 32-bit integers also fill wider integer
/// parameters, and an integer that fits fills a narrower one.
/// </summary>
public class AndroidJavaProxy
{
    public AndroidJavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        this.javaInterface = javaInterface;
    }

    /// <summary>The full name of the Java interface this object implements.</summary>
    public string javaInterface { get; }

    /// <summary>
    /// Runs the interface method <paramref name="methodName"/> and returns its result. A method this
    /// object lacks throws <see cref="AndroidJavaException"/>; an exception of the method itself
    /// reaches the Java caller unchanged.
    /// </summary>
    public virtual object? Invoke(string methodName, params object?[]? args) =>
        JavaReflection.InvokeProxy(this, methodName, args ?? Array.Empty<object?>());

    public override string ToString() => $"{GetType().Name} ({javaInterface})";
}
