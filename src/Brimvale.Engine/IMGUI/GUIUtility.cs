namespace Brimvale.Engine;

/// <summary>The system's copy buffer. Without a window it is kept in memory; the desktop host hands it
/// to the window system's clipboard.</summary>
public static class GUIUtility
{
    private static string s_memory = string.Empty;
    private static Func<string?>? s_read;
    private static Action<string>? s_write;

    public static string systemCopyBuffer
    {
        get => s_read?.Invoke() ?? s_memory;
        set
        {
            s_memory = value ?? string.Empty;
            s_write?.Invoke(s_memory);
        }
    }

    /// <summary>Called by the host that has a clipboard; null functions return to the buffer in memory.</summary>
    public static void UseClipboard(Func<string?>? read, Action<string>? write)
    {
        s_read = read;
        s_write = write;
    }
}
