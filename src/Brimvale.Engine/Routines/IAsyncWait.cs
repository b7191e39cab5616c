namespace Brimvale.Engine;

/// <summary>Something a routine can wait for: the routine resumes on the first frame where it is done.</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}
