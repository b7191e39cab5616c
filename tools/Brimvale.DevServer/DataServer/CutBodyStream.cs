/*
 * Forwards response bytes to the real body until a byte limit is reached, then flushes and aborts
 * the connection. Both array overloads lead to the memory-based WriteAsync, which alone counts and
 * cuts. The stream is write-only.
 */
using Microsoft.AspNetCore.Http;

namespace Brimvale.DevServer.DataServer;

/// <summary>Passes the first bytes of an answer on, then drops the connection: the client sees a body shorter than its Content-Length.</summary>
internal sealed class CutBodyStream(HttpContext context, long cutAfter) : Stream
{
    /// <summary>
    /// Taken at construction, so the stream must be made before it is itself set as the response
    /// body; otherwise it would write to itself.
    /// </summary>
    private readonly Stream m_inner = context.Response.Body;
    private long m_written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => m_written;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Later writes are dropped silently, so the code producing the answer runs to its end
        // without an error.
        if (m_written >= cutAfter)
        {
            return;
        }
        // With a limit of 10 and two writes of 8 bytes, the second passes only 2. The minimum is
        // at most the buffer's length, so the cast can't overflow.
        int pass = (int)Math.Min(buffer.Length, cutAfter - m_written);
        await m_inner.WriteAsync(buffer[..pass], cancellationToken);
        m_written += pass;
        if (m_written >= cutAfter)
        {
            // Flushed first, because an abort may discard bytes still buffered and the client
            // would get fewer than intended.
            await m_inner.FlushAsync(cancellationToken);
            context.Abort();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        m_written >= cutAfter ? Task.CompletedTask : m_inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
