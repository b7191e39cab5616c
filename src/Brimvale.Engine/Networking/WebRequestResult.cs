namespace Brimvale.Engine;

/// <summary>Where a web request stands: still running, or how it ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>The whole response arrived with a status below 400 and the download handler took it.</summary>
    Success,

    /// <summary>No complete response: refused, unreachable, timed out, aborted, or the body broke off.</summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP error status (400 and above).</summary>
    ProtocolError,

    /// <summary>The response arrived but the download handler could not take it (a file write or a decode failed).</summary>
    DataProcessingError,
}
