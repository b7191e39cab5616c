namespace Brimvale.Services;

/// <summary>Receives the object a typed download decoded.</summary>
public delegate void HTTPSucceed<T>(T obj);
