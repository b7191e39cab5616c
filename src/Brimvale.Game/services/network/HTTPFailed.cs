namespace Brimvale.Services;

/// <summary>Receives the HTTP response code (0 when no answer came) and the error text of a failed typed download.</summary>
public delegate void HTTPFailed(long errCode, string errMsg);
