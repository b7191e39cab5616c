using System.Text;

namespace Brimvale.Engine;

/// <summary>
/// Replaces a file only once its new content is complete: the content goes to a temporary file in
/// the same folder, is flushed to disk, and is then renamed over the target. A failure at any point
/// leaves the previous file as it was and no temporary file behind. A process killed mid-write does
/// leave its temporary file: the next write of the same file removes such leftovers. Used by every
/// writer of a file that something else reads (preferences, package storage, data files, screenshots, SDK state).
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Temporary files being written by this process: only the others are leftovers.
    private static readonly HashSet<string> s_writing = new(StringComparer.Ordinal);

    public static void Write(string path, Action<FileStream> write)
    {
        string temp = TemporaryPathFor(path);
        try
        {
            using (FileStream stream = CreateTemporary(temp))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            Replace(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        finally
        {
            Forget(temp);
        }
    }

    public static async Task WriteAsync(string path, Func<FileStream, CancellationToken, Task> write, CancellationToken cancellation)
    {
        string temp = TemporaryPathFor(path);
        try
        {
            await using (FileStream stream = CreateTemporary(temp))
            {
                await write(stream, cancellation);
                stream.Flush(flushToDisk: true);
            }
            Replace(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        finally
        {
            Forget(temp);
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>The text in UTF-8 without a byte-order mark, as <see cref="File.WriteAllText(string, string)"/> writes it.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, s_utf8.GetBytes(text));

    // Unique per write, so that writers on other threads never share a temporary file.
    private static string TemporaryPathFor(string path) => $"{path}.{Guid.NewGuid():N}.tmp";

    private static FileStream CreateTemporary(string temp)
    {
        lock (s_writing)
        {
            s_writing.Add(Path.GetFullPath(temp));
        }
        RemoveLeftovers(Path.GetFullPath(temp));
        return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>Deletes the temporary files of earlier writes of the same target that never finished (a crash or a kill).</summary>
    private static void RemoveLeftovers(string fullTemp)
    {
        // "<target>.<32 hex digits>.tmp"
        string target = fullTemp[..^(".tmp".Length + 33)];
        string name = Path.GetFileName(target);
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(Path.GetDirectoryName(target)!, name + ".*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (string candidate in candidates)
        {
            string middle = Path.GetFileName(candidate)[(name.Length + 1)..^".tmp".Length];
            bool isLeftover;
            lock (s_writing)
            {
                isLeftover = middle.Length == 32 && middle.All(char.IsAsciiHexDigitLower) && !s_writing.Contains(candidate);
            }
            if (isLeftover)
            {
                TryDelete(candidate);
            }
        }
    }

    private static void Replace(string temp, string path)
    {
        // A read-only mark on the old file must not stop its replacement; links are left alone.
        var target = new FileInfo(path);
        if (target.Exists && target.LinkTarget is null && target.IsReadOnly)
        {
            target.IsReadOnly = false;
        }
        File.Move(temp, path, overwrite: true);
    }

    private static void Forget(string temp)
    {
        lock (s_writing)
        {
            s_writing.Remove(Path.GetFullPath(temp));
        }
    }

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
