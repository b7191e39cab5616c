using System.Net;

namespace Brimvale.Packages;

/// <summary>A server's error status, with how long it asked the client to wait before the next try.</summary>
internal sealed class RemoteStatusException(string message, HttpStatusCode status, TimeSpan? retryAfter)
    : HttpRequestException(message, null, status)
{
    public TimeSpan? RetryAfter { get; } = retryAfter;

    /// <summary>The HTTP status of the first server status in a failure's chain, or null when no answer came.</summary>
    public static HttpStatusCode? StatusOf(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is RemoteStatusException status)
            {
                return status.StatusCode;
            }
        }
        return null;
    }

    /// <summary>The wait a failure asks for: the Retry-After of the first server status in its chain.</summary>
    public static TimeSpan? RetryAfterOf(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is RemoteStatusException { RetryAfter: TimeSpan wait })
            {
                return wait;
            }
        }
        return null;
    }
}
