using Brimvale.Engine;

namespace Brimvale.Services;

/// <summary>Receives a finished request, whatever its outcome; read its result state first.</summary>
public delegate void HTTPResult(WebRequest result);
