using System.Text;

namespace Brimvale.Engine;

/// <summary>Keeps the response body in memory. An error status keeps its body too (servers explain errors there).</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // Content-Length only sizes the first buffer; a lying header must not allocate gigabytes up front.
    private const int MAX_PREALLOCATION = 16 * 1024 * 1024;

    private readonly object m_lock = new();
    private MemoryStream? m_body = new();
    private byte[]? m_data;
    private bool m_disposed;

    /// <summary>The largest body kept (0: no limit); a larger one ends the request as an error without reading the rest.</summary>
    public long maxBytes { get; init; }

    /// <summary>The bytes received so far (all of them once the request is done).</summary>
    public override byte[] data
    {
        get
        {
            lock (m_lock)
            {
                ObjectDisposedException.ThrowIf(m_disposed, this);
                return m_data ?? m_body!.ToArray();
            }
        }
    }

    public override string text => Encoding.UTF8.GetString(data);

    protected internal override void Begin(long responseCode, ulong contentLength)
    {
        lock (m_lock)
        {
            if (m_body is { Length: 0 } && contentLength > 0)
            {
                m_body.Capacity = (int)Math.Min(contentLength, MAX_PREALLOCATION);
            }
        }
    }

    protected internal override void Receive(ReadOnlySpan<byte> block)
    {
        lock (m_lock)
        {
            if (maxBytes > 0 && m_body is not null && m_body.Length + block.Length > maxBytes)
            {
                throw new InvalidDataException($"The answer is larger than the {maxBytes} bytes it may have");
            }
            m_body?.Write(block);
        }
    }

    protected internal override void Complete() => Seal();

    protected internal override void Fail() => Seal();

    private void Seal()
    {
        lock (m_lock)
        {
            if (m_body is null)
            {
                return;
            }
            m_data = m_body.TryGetBuffer(out ArraySegment<byte> buffer) && buffer.Offset == 0 && buffer.Count == buffer.Array!.Length
                ? buffer.Array
                : m_body.ToArray();
            m_body = null;
        }
    }

    public override void Dispose()
    {
        lock (m_lock)
        {
            m_disposed = true;
            m_body = null;
            m_data = null;
        }
        base.Dispose();
    }
}
