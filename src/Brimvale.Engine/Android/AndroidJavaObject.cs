namespace Brimvale.Engine;

/// <summary>
/// A Java object reached through the bridge. Calls go by method name with texts, 32-bit integers,
/// booleans, Java objects and listener proxies as arguments; the result is none, a boolean, a 32-bit
/// integer, a text or another Java object. A call runs on the calling thread and blocks until the
/// Java method returns; a missing method or a Java exception throws <see cref="AndroidJavaException"/>.
/// </summary>
public sealed class AndroidJavaObject
{
    internal AndroidJavaObject(object target)
    {
        this.target = target;
        className = JavaReflection.ClassNameOf(target);
    }

    public string className { get; }

    /// <summary>The stand-in object on the Java side.</summary>
    internal object target { get; }

    public void Call(string methodName, params object?[] args) =>
        JavaReflection.Call(target, className, isStatic: false, methodName, typeof(void), args);

    public T? Call<T>(string methodName, params object?[] args)
    {
        object? result = JavaReflection.Call(target, className, isStatic: false, methodName, typeof(T), args);
        // A recorded or replayed session keeps what such calls returned (a device id, a clipboard).
        return (T?)(SessionTape.current is { } tape && SessionTape.KeepsReturn(typeof(T)) ? tape.Returned(methodName, result) : result);
    }

    public override string ToString() => className;
}
