using System.Text;

namespace Brimvale.Engine;

/// <summary>
/// Where log messages go: the console, the log file and the log-message event. Safe from any thread.
/// The log file is "Player.log" in the persistent-data folder, begun anew each run; the previous
/// run's file is kept as "Player-prev.log". A file that reaches <see cref="MaxFileBytes"/> becomes the
/// previous file in the same way and a new one begins, so that a log that floods stays bounded.
/// </summary>
internal static class LogSink
{
    public const string FILE_NAME = "Player.log";
    public const string PREVIOUS_FILE_NAME = "Player-prev.log";
    public const long DEFAULT_MAX_FILE_BYTES = 64L << 20;

    public static long MaxFileBytes { get; set; } = DEFAULT_MAX_FILE_BYTES;

    private static readonly object s_lock = new();
    private static readonly HashSet<string> s_startedFolders = new();
    private static StreamWriter? s_file;
    private static string? s_filePath;

    public static void Write(LogType type, string message, string stackTrace)
    {
        lock (s_lock)
        {
            string line = $"{DateTime.Now:HH:mm:ss.fff} {Prefix(type)}{message}";
            bool withTrace = stackTrace.Length > 0 && type is LogType.Exception or LogType.Error or LogType.Assert;
            try
            {
                if (ConsoleLog.Shows(type))
                {
                    TextWriter console = type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
                    console.WriteLine(line);
                    if (withTrace && type is LogType.Exception)
                    {
                        console.WriteLine(stackTrace);
                    }
                }
            }
            catch (IOException)
            {
                // A closed console must not break the caller.
            }
            WriteFile(line, withTrace ? stackTrace : string.Empty);
        }
        Application.RaiseLogMessage(message, stackTrace, type);
    }

    public static void Close()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            s_filePath = null;
        }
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
        string? folder = Application.persistentDataPathOrNull;
        if (folder is null)
        {
            return;
        }
        string path = Path.Combine(folder, FILE_NAME);
        try
        {
            if (s_file is null || s_filePath != path)
            {
                s_file?.Dispose();
                s_file = null;
                s_file = Open(folder, path);
                s_filePath = path;
            }
            s_file.WriteLine(line);
            if (stackTrace.Length > 0)
            {
                s_file.WriteLine(stackTrace);
            }
            if (s_file.BaseStream.Position >= MaxFileBytes)
            {
                s_file.Dispose();
                s_file = null;
                File.Move(path, Path.Combine(folder, PREVIOUS_FILE_NAME), overwrite: true);
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a read-only folder loses the file copy only; the console still has it.
            s_file?.Dispose();
            s_file = null;
            s_filePath = null;
        }
    }

    private static StreamWriter Open(string folder, string path)
    {
        Directory.CreateDirectory(folder);
        FileMode mode = FileMode.Append;
        if (s_startedFolders.Add(Path.GetFullPath(folder)))
        {
            // First write of this run: keep the last run's file and start a fresh one.
            if (File.Exists(path))
            {
                File.Move(path, Path.Combine(folder, PREVIOUS_FILE_NAME), overwrite: true);
            }
            mode = FileMode.Create;
        }
        return new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }
}
