namespace Brimvale.Engine;

/// <summary>
/// A failure on the Java side of the bridge: a class, method or field that does not exist, or an
/// exception thrown by the Java method. The message reads like the Java exception it stands for.
/// </summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message)
        : base(message)
    {
    }

    public AndroidJavaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
