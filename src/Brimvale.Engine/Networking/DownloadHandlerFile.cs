namespace Brimvale.Engine;

/// <summary>
/// Writes the response body to a file as it arrives. The bytes go to "<path>.part" and the file is
/// renamed to <see cref="path"/> only when the whole body of a success status is in, so the target
/// never holds a partial or error body; on failure or abort the part file is removed and an older
/// file at the target stays as it was. Missing folders are created.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private FileStream? m_stream;
    private bool m_skipBody;
    private bool m_partWritten;
    private long m_received;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>The target file.</summary>
    public string path { get; }

    /// <summary>The largest body taken (0: no limit); a larger one ends the request as an error without reading the rest.</summary>
    public long maxBytes { get; init; }

    private string partPath => path + ".part";

    protected internal override void Begin(long responseCode, ulong contentLength)
    {
        if (responseCode >= 400)
        {
            m_skipBody = true;
            return;
        }
        if (maxBytes > 0 && contentLength > (ulong)maxBytes)
        {
            throw TooLarge();
        }
        Guard(() =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            m_stream = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            m_partWritten = true;
        });
    }

    protected internal override void Receive(ReadOnlySpan<byte> block)
    {
        if (m_skipBody || m_stream is null)
        {
            return;
        }
        m_received += block.Length;
        if (maxBytes > 0 && m_received > maxBytes)
        {
            throw TooLarge();
        }
        try
        {
            m_stream.Write(block);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw WriteError(e);
        }
    }

    protected internal override void Complete() => Guard(() =>
    {
        if (m_stream is null)
        {
            return;
        }
        m_stream.Dispose();
        m_stream = null;
        File.Move(partPath, path, overwrite: true);
        m_partWritten = false;
    });

    protected internal override void Fail()
    {
        m_stream?.Dispose();
        m_stream = null;
        // Without a part file (no answer, an error status, no folder) there is nothing to remove.
        if (!m_partWritten)
        {
            return;
        }
        m_partWritten = false;
        try
        {
            File.Delete(partPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not remove the partial download {partPath}: {e.Message}");
        }
    }

    public override void Dispose()
    {
        if (m_stream is not null)
        {
            Fail();
        }
        base.Dispose();
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw WriteError(e);
        }
    }

    private InvalidDataException TooLarge() => new($"The download to {path} is larger than the {maxBytes} bytes it may have");

    private IOException WriteError(Exception e) => new($"Cannot write the download to {path}: {e.Message}", e);
}
