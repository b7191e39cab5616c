namespace Brimvale.Services;

/// <summary>The data server's response envelope: {"code": …, "message": …, "data": …}.</summary>
public sealed class ServerData<T>
{
    public int code;

    public string? message;

    public T? data;
}
