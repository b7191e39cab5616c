namespace Brimvale.Services;

/// <summary>Receives progress 0..1 and the bytes done out of the total (0 when the total is unknown).</summary>
public delegate void HTTPProgress(float progress, ulong compBytes, ulong totalBytes);
