using System.Buffers;
using System.Globalization;
using System.Net;

namespace Brimvale.Engine;

/// <summary>
/// One HTTP request over a real socket: set it up, send it, and poll <see cref="isDone"/> (or yield
/// the operation from a routine). The exchange runs on the thread pool; the state read here is
/// safe to read from the main thread at any time. TLS certificates are always validated.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string ERROR_ABORTED = "Request aborted";
    public const string ERROR_TIMEOUT = "Request timeout";

    private const int BLOCK_SIZE = 128 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
        // Pooled connections are renewed now and then so that address changes are picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly object m_lock = new();
    private readonly Dictionary<string, string> m_requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource m_abort = new();
    private string m_url;
    private string m_method;
    private int m_timeout;
    private DownloadHandler? m_downloadHandler;
    private UploadHandlerRaw? m_uploadHandler;
    private WebRequestAsyncOperation? m_operation;
    private volatile bool m_isDone;
    private volatile bool m_disposed;
    private WebRequestResult m_result;
    private string? m_error;
    private long m_responseCode;
    private long m_downloadedBytes;
    private long m_uploadedBytes;
    private long m_contentLength;
    private volatile Dictionary<string, string>? m_responseHeaders;
    private bool m_sessionUnseen;

    /// <summary>The request's number in the session, in the order requests were sent (0 without a session tape).</summary>
    internal int sessionOrdinal;

    /// <summary>A copy of the body for the session recording, or null when nothing records it.</summary>
    internal MemoryStream? sessionBody;

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null, UploadHandlerRaw? uploadHandler = null)
    {
        m_url = url ?? throw new ArgumentNullException(nameof(url));
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        m_method = method;
        m_downloadHandler = downloadHandler;
        m_uploadHandler = uploadHandler;
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    /// <summary>A multipart/form-data POST of the sections, answer kept in memory.</summary>
    public static WebRequest Post(string url, IEnumerable<IMultipartFormSection> sections)
    {
        ArgumentNullException.ThrowIfNull(sections);
        string boundary = MultipartForm.NewBoundary();
        var upload = new UploadHandlerRaw(MultipartForm.Serialize(sections, boundary))
        {
            contentType = "multipart/form-data; boundary=" + boundary,
        };
        return new WebRequest(url, "POST", new DownloadHandlerBuffer(), upload);
    }

    public string url
    {
        get => m_url;
        set => m_url = Unsent(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public string method
    {
        get => m_method;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            m_method = Unsent(value);
        }
    }

    /// <summary>Whole seconds the whole exchange may take; 0 or less means no limit.</summary>
    public int timeout
    {
        get => m_timeout;
        set => m_timeout = Unsent(value);
    }

    public DownloadHandler? downloadHandler
    {
        get => m_downloadHandler;
        set => m_downloadHandler = Unsent(value);
    }

    public UploadHandlerRaw? uploadHandler
    {
        get => m_uploadHandler;
        set => m_uploadHandler = Unsent(value);
    }

    public bool isDone
    {
        get
        {
            if (m_isDone && m_sessionUnseen && FrameLoop.isMainThread)
            {
                // A recording notes the frame at which the game first saw the answer.
                m_sessionUnseen = false;
                SessionTape.current?.Observed(this);
            }
            return m_isDone;
        }
    }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until it is done.</summary>
    public WebRequestResult result => m_isDone ? m_result : WebRequestResult.InProgress;

    /// <summary>What went wrong, or null when the request succeeded or is still running.</summary>
    public string? error => m_isDone ? m_error : null;

    /// <summary>The HTTP status code; 0 until the response headers arrive (or when none arrived).</summary>
    public long responseCode => Interlocked.Read(ref m_responseCode);

    /// <summary>Body bytes received so far (after decompression).</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref m_downloadedBytes);

    /// <summary>Body bytes sent so far.</summary>
    public ulong uploadedBytes => (ulong)Interlocked.Read(ref m_uploadedBytes);

    /// <summary>0..1 against Content-Length (0 while the length is unknown); 1 once the request succeeded.</summary>
    public float downloadProgress
    {
        get
        {
            if (m_isDone && m_result == WebRequestResult.Success)
            {
                return 1f;
            }
            long total = Interlocked.Read(ref m_contentLength);
            return total <= 0 ? 0f : (float)Math.Min(1.0, Interlocked.Read(ref m_downloadedBytes) / (double)total);
        }
    }

    /// <summary>0..1 of the body sent; a request without a body counts as sent once an answer came.</summary>
    public float uploadProgress
    {
        get
        {
            int total = m_uploadHandler?.data.Length ?? 0;
            if (total == 0)
            {
                return m_isDone || responseCode != 0 ? 1f : 0f;
            }
            return (float)Math.Min(1.0, Interlocked.Read(ref m_uploadedBytes) / (double)total);
        }
    }

    /// <summary>Sets a request header, replacing an earlier value. Content-Type here wins over the upload handler's.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException($"The request header '{name}' has a line break or colon in its name or a line break in its value.");
        }
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"The request header '{name}' follows from the upload body and cannot be set.");
        }
        Unsent(name);
        m_requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => m_requestHeaders.GetValueOrDefault(name);

    /// <summary>A response header by name (any case), or null when absent or before the headers arrived.</summary>
    public string? GetResponseHeader(string name) => m_responseHeaders?.GetValueOrDefault(name);

    /// <summary>All response headers (case-insensitive keys), or null before they arrived.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => m_responseHeaders;

    /// <summary>Starts the exchange. A request is sent once.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            if (m_operation is not null)
            {
                throw new InvalidOperationException($"The request to {m_url} was already sent; make a new request to send again.");
            }
            Task? replayed = SessionTape.current?.Send(this);
            m_sessionUnseen = sessionBody is not null;
            m_operation = new WebRequestAsyncOperation(this, replayed ?? Task.Run(RunAsync));
            return m_operation;
        }
    }

    /// <summary>Stops the request: it ends as a connection error "Request aborted". Does nothing once done.</summary>
    public void Abort()
    {
        if (!m_isDone)
        {
            m_abort.Cancel();
        }
    }

    /// <summary>Aborts a running request and releases both handlers (a memory body is gone after this).</summary>
    public void Dispose()
    {
        bool running;
        lock (m_lock)
        {
            if (m_disposed)
            {
                return;
            }
            m_disposed = true;
            running = m_operation is not null && !m_isDone;
        }
        if (running)
        {
            // The worker still uses the handlers; it releases them when it ends.
            Abort();
        }
        else
        {
            m_downloadHandler?.Dispose();
        }
    }

    /// <summary>Ends the request with an answer a replay gives, on the main thread, as the exchange would have.</summary>
    internal void CompleteFromSession(ReplayFile.NetAnswer answer)
    {
        if (m_isDone)
        {
            return;
        }
        Interlocked.Exchange(ref m_contentLength, answer.body.Length);
        m_responseHeaders = new Dictionary<string, string>(answer.headers, StringComparer.OrdinalIgnoreCase);
        Interlocked.Exchange(ref m_responseCode, answer.code);
        WebRequestResult result = answer.result;
        string? error = answer.error;
        try
        {
            if (answer.code != 0)
            {
                m_downloadHandler?.Begin(answer.code, (ulong)answer.body.Length);
                m_downloadHandler?.Receive(answer.body);
            }
            Interlocked.Exchange(ref m_downloadedBytes, answer.body.Length);
            if (result == WebRequestResult.Success)
            {
                m_downloadHandler?.Complete();
            }
        }
        catch (Exception e)
        {
            (result, error) = (WebRequestResult.DataProcessingError, e.Message);
        }
        if (result != WebRequestResult.Success)
        {
            m_downloadHandler?.Fail();
        }
        m_downloadHandler?.MarkDone();
        lock (m_lock)
        {
            m_result = result;
            m_error = error;
            m_isDone = true;
        }
    }

    private T Unsent<T>(T value)
    {
        if (m_operation is not null)
        {
            throw new InvalidOperationException($"The request to {m_url} was already sent and cannot be changed.");
        }
        return value;
    }

    private async Task RunAsync()
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_abort.Token);
        if (m_timeout > 0)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(m_timeout));
        }
        WebRequestResult result;
        string? error;
        try
        {
            (result, error) = await ExchangeAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (HandlerException e)
        {
            (result, error) = (WebRequestResult.DataProcessingError, e.InnerException!.Message);
        }
        catch (Exception e)
        {
            (result, error) = (WebRequestResult.ConnectionError, DescribeFailure(e, timeout.IsCancellationRequested));
        }
        if (result != WebRequestResult.Success)
        {
            m_downloadHandler?.Fail();
        }
        m_downloadHandler?.MarkDone();
        bool disposed;
        lock (m_lock)
        {
            m_result = result;
            m_error = error;
            m_isDone = true;
            disposed = m_disposed;
        }
        if (disposed)
        {
            m_downloadHandler?.Dispose();
        }
    }

    private async Task<(WebRequestResult, string?)> ExchangeAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(m_url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return (WebRequestResult.ConnectionError, $"Malformed URL: '{m_url}' is not an absolute http or https address");
        }
        using var message = new HttpRequestMessage(new HttpMethod(m_method), uri);
        if (m_uploadHandler is not null)
        {
            message.Content = new UploadContent(this, m_uploadHandler.data);
        }
        ApplyHeaders(message);

        using HttpResponseMessage response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        long code = (long)response.StatusCode;
        long length = response.Content.Headers.ContentLength ?? 0;
        Interlocked.Exchange(ref m_contentLength, length);
        m_responseHeaders = CollectHeaders(response);
        Interlocked.Exchange(ref m_responseCode, code);
        CallHandler(() => m_downloadHandler?.Begin(code, (ulong)length));

        Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            byte[] block = ArrayPool<byte>.Shared.Rent(BLOCK_SIZE);
            try
            {
                int read;
                while ((read = await body.ReadAsync(block.AsMemory(0, BLOCK_SIZE), token).ConfigureAwait(false)) > 0)
                {
                    Deliver(block.AsSpan(0, read));
                    Interlocked.Add(ref m_downloadedBytes, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(block);
            }
        }

        if (code >= 400)
        {
            string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? string.Empty : " " + response.ReasonPhrase;
            return (WebRequestResult.ProtocolError, $"HTTP/{response.Version.ToString(2)} {code}{reason}");
        }
        CallHandler(() => m_downloadHandler?.Complete());
        return (WebRequestResult.Success, null);
    }

    private void ApplyHeaders(HttpRequestMessage message)
    {
        HttpContent? content = message.Content;
        foreach ((string name, string value) in m_requestHeaders)
        {
            // Content headers (Content-Type and the like) only exist when there is a body.
            if (!message.Headers.TryAddWithoutValidation(name, value) && content is not null)
            {
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        if (content is not null && !content.Headers.Contains("Content-Type"))
        {
            content.Headers.TryAddWithoutValidation("Content-Type", m_uploadHandler?.contentType ?? "application/octet-stream");
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers.Concat(response.Content.Headers))
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }
        return headers;
    }

    private void Deliver(ReadOnlySpan<byte> block)
    {
        sessionBody?.Write(block);
        if (m_downloadHandler is null)
        {
            return;
        }
        try
        {
            m_downloadHandler.Receive(block);
        }
        catch (Exception e)
        {
            throw new HandlerException(e);
        }
    }

    private static void CallHandler(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            throw new HandlerException(e);
        }
    }

    private string DescribeFailure(Exception e, bool cancelled)
    {
        if (m_abort.IsCancellationRequested)
        {
            return ERROR_ABORTED;
        }
        if (cancelled)
        {
            return ERROR_TIMEOUT;
        }
        long length = Interlocked.Read(ref m_contentLength);
        return e switch
        {
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host: " + e.Message,
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host: " + e.Message,
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "Unable to complete SSL connection: " + Innermost(e).Message,
            HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } when length > 0 => string.Format(
                CultureInfo.InvariantCulture, "Response ended early: received {0} of {1} bytes", downloadedBytes, length),
            HttpIOException or IOException => "Connection lost while receiving the response: " + e.Message,
            HttpRequestException => "Request failed: " + e.Message,
            _ => $"Request failed: {e.GetType().Name}: {e.Message}",
        };
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }
        return e;
    }

    /// <summary>The download handler failed: a data-processing error, not a network one.</summary>
    private sealed class HandlerException(Exception inner) : Exception(inner.Message, inner);

    /// <summary>The upload body, counting what has been handed to the connection.</summary>
    private sealed class UploadContent(WebRequest owner, byte[] data) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            // A redirect sends the body again; count from the start each time.
            Interlocked.Exchange(ref owner.m_uploadedBytes, 0);
            for (int offset = 0; offset < data.Length; offset += BLOCK_SIZE)
            {
                int count = Math.Min(BLOCK_SIZE, data.Length - offset);
                await stream.WriteAsync(data.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref owner.m_uploadedBytes, count);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = data.Length;
            return true;
        }
    }
}
