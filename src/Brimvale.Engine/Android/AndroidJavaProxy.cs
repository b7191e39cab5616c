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
        SessionTape.current?.ProxyCreated(this);
    }

    /// <summary>The proxy's number in a recorded or replayed session (0 without one).</summary>
    internal long sessionSerial;

    /// <summary>The full name of the Java interface this object implements.</summary>
    public string javaInterface { get; }

    /// <summary>
    /// Runs the interface method <paramref name="methodName"/> and returns its result. A method this
    /// object lacks throws <see cref="AndroidJavaException"/>; an exception of the method itself
    /// reaches the Java caller unchanged.
    /// </summary>
    public virtual object? Invoke(string methodName, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        // A recorded or replayed session moves answers to a frame start; the method's result is then none.
        if (SessionTape.current is { } tape && tape.TakeProxyCall(this, methodName, args))
        {
            return null;
        }
        return JavaReflection.InvokeProxy(this, methodName, args);
    }

    public override string ToString() => $"{GetType().Name} ({javaInterface})";
}
