namespace Brimvale.Boot;

/// <summary>Raised when a second instance of a plain singleton is constructed directly.</summary>
public class SingletonException : Exception
{
    public SingletonException(string message)
        : base(message)
    {
    }
}
