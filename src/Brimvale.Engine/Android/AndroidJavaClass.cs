namespace Brimvale.Engine;

/// <summary>A Java class found by its full name: its static methods and static fields.</summary>
public sealed class AndroidJavaClass
{
    private readonly object m_statics;

    /// <summary>Finds the class; a class that does not exist throws <see cref="AndroidJavaException"/>.</summary>
    public AndroidJavaClass(string className)
    {
        m_statics = AndroidJavaRegistry.Find(className);
        this.className = className;
    }

    public string className { get; }

    public void CallStatic(string methodName, params object?[] args) =>
        JavaReflection.Call(m_statics, className, isStatic: true, methodName, typeof(void), args);

    public T? CallStatic<T>(string methodName, params object?[] args) =>
        (T?)JavaReflection.Call(m_statics, className, isStatic: true, methodName, typeof(T), args);

    public T? GetStatic<T>(string fieldName) => (T?)JavaReflection.GetField(m_statics, className, fieldName, typeof(T));

    public override string ToString() => className;
}
