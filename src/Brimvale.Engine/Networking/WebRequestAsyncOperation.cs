namespace Brimvale.Engine;

/// <summary>A sent web request: routines yield it, and it is done when the request is.</summary>
public sealed class WebRequestAsyncOperation : IAsyncWait
{
    private readonly Task m_worker;

    internal WebRequestAsyncOperation(WebRequest webRequest, Task worker)
    {
        this.webRequest = webRequest;
        m_worker = worker;
    }

    public WebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    bool IAsyncWait.IsDone => webRequest.isDone;

    /// <summary>
    /// Blocks the calling thread until the request is done; the request's own time-out bounds the
    /// wait. Safe on the main thread: the request's work never needs the main thread to finish.
    /// </summary>
    public void WaitForCompletion()
    {
        // A replay cannot wait for a later frame here: it gives the answer now.
        SessionTape.current?.Waiting(webRequest);
        m_worker.Wait();
        _ = webRequest.isDone;
    }
}
