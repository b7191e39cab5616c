using System.Globalization;

namespace Brimvale.DevServer.Gateway;

/// <summary>
/// A fault the gateway injects into requests whose path (below the gateway prefix) ends with
/// <see cref="Path"/> ("" matches every path), for the first <see cref="Count"/> of them.
/// </summary>
public sealed class GatewayFault
{
    public string Path { get; init; } = string.Empty;

    /// <summary>How many matching requests it applies to.</summary>
    public int Count { get; init; } = int.MaxValue;

    /// <summary>A wait before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>An error status to answer with instead of the file (0: none).</summary>
    public int Status { get; init; }

    /// <summary>Send this many bytes of the body, then drop the connection (-1: none).</summary>
    public long CutAfter { get; init; } = -1;

    /// <summary>Send this many bytes of the body, then send nothing more until the client goes (-1: none).</summary>
    public long HoldAfter { get; init; } = -1;

    /// <summary>Flip the bits of the body byte at this offset (-1: none).</summary>
    public long WrongByteAt { get; init; } = -1;

    internal int Remaining;

    /// <summary>
    /// Parses the command-line form "path=NAME,count=N,delay=MS,status=CODE,cut=BYTES,hold=BYTES,flip=OFFSET"
    /// (every part optional).
    /// </summary>
    public static GatewayFault Parse(string text)
    {
        string path = string.Empty;
        int count = int.MaxValue;
        TimeSpan delay = TimeSpan.Zero;
        int status = 0;
        long cut = -1;
        long hold = -1;
        long flip = -1;
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] pair = part.Split('=', 2);
            string value = pair.Length == 2 ? pair[1] : throw new FormatException($"Fault part '{part}' is not key=value.");
            try
            {
                switch (pair[0])
                {
                    case "path": path = value; break;
                    case "count": count = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "delay": delay = TimeSpan.FromMilliseconds(int.Parse(value, CultureInfo.InvariantCulture)); break;
                    case "status": status = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "cut": cut = long.Parse(value, CultureInfo.InvariantCulture); break;
                    case "hold": hold = long.Parse(value, CultureInfo.InvariantCulture); break;
                    case "flip": flip = long.Parse(value, CultureInfo.InvariantCulture); break;
                    default: throw new FormatException($"Unknown fault part '{pair[0]}' (path, count, delay, status, cut, hold, flip).");
                }
            }
            catch (OverflowException)
            {
                throw new FormatException($"Fault part '{part}' is out of range.");
            }
        }
        return new GatewayFault { Path = path, Count = count, Delay = delay, Status = status, CutAfter = cut, HoldAfter = hold, WrongByteAt = flip };
    }
}
