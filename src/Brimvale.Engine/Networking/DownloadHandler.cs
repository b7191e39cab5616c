namespace Brimvale.Engine;

/// <summary>
/// Where a response body goes. The request calls the protected members on its worker thread, in
/// order: <see cref="Begin"/> once the headers are in, <see cref="Receive"/> for each block, then
/// either <see cref="Complete"/> (whole body of a success status) or <see cref="Fail"/> (error
/// status, broken connection, time-out, abort). An exception from Begin, Receive or Complete ends
/// the request with a data-processing error carrying its message.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private volatile bool m_isDone;

    /// <summary>True once the request has finished with this handler.</summary>
    public bool isDone => m_isDone;

    /// <summary>The body received, when this handler keeps it in memory; otherwise null.</summary>
    public virtual byte[]? data => null;

    /// <summary>The body as UTF-8 text, when this handler keeps it in memory; otherwise null.</summary>
    public virtual string? text => null;

    /// <summary>The response headers are in. <paramref name="contentLength"/> is 0 when the server gave none.</summary>
    protected internal virtual void Begin(long responseCode, ulong contentLength)
    {
    }

    protected internal abstract void Receive(ReadOnlySpan<byte> block);

    /// <summary>The whole body of a success status has arrived.</summary>
    protected internal virtual void Complete()
    {
    }

    /// <summary>The request ended without a usable body. Must not throw.</summary>
    protected internal virtual void Fail()
    {
    }

    internal void MarkDone() => m_isDone = true;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
