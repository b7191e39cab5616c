/*
 * Formats each message once, with time and severity prefix, and sends that line to the console and
 * to Player.log, then raises the log event with the unformatted message. Write does the console
 * and file output under one lock, which also guards the open file and its path. WriteFile relies
 * on its caller holding that lock.
 */
using System.Text;

namespace Brimvale.Engine;

/// <summary>Where log messages go: the console, the log file and the log-message event. Safe from any thread.</summary>
internal static class LogSink
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static string? s_filePath;

    public static void Write(LogType type, string message, string stackTrace)
    {
        lock (s_lock)
        {
            string line = $"{DateTime.Now:HH:mm:ss.fff} {Prefix(type)}{message}";
            TextWriter console = type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
            console.WriteLine(line);
            if (stackTrace.Length > 0 && type is LogType.Exception)
            {
                console.WriteLine(stackTrace);
            }
            WriteFile(line, type is LogType.Exception ? stackTrace : string.Empty);
        }
        // Raised after the lock is released, so a slow handler does not hold up other threads that
        // log.
        Application.RaiseLogMessage(message, stackTrace, type);
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[Error] ",
        LogType.Assert => "[Assert] ",
        LogType.Warning => "[Warning] ",
        LogType.Exception => "[Exception] ",
        _ => string.Empty,
    };

    private static void WriteFile(string line, string stackTrace)
    {
        // Without a data folder the message still reaches the console and the event.
        string? folder = Application.persistentDataPathOrNull;
        if (folder is null)
        {
            return;
        }
        string path = Path.Combine(folder, "Player.log");
        // Opens the file on first use and again when the folder changes. After a failed open
        // s_file is null, so the next message tries again.
        if (s_file is null || s_filePath != path)
        {
            s_file?.Dispose();
            try
            {
                Directory.CreateDirectory(folder);
                // Appends to earlier content, and AutoFlush hands each line on at once instead of
                // leaving it in the writer's buffer.
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                s_filePath = path;
            }
            catch (IOException)
            {
                s_file = null;
                return;
            }
            catch (UnauthorizedAccessException)
            {
                s_file = null;
                return;
            }
        }
        s_file.WriteLine(line);
        if (stackTrace.Length > 0)
        {
            s_file.WriteLine(stackTrace);
        }
    }
}
