using System.Text;

namespace Brimvale.Engine;

/// <summary>
/// Replaces a file only once its new content is complete: the content goes to a temporary file in
/// the same folder, is flushed to disk, and is then renamed over the target. A failure at any point
/// leaves the previous file as it was and no temporary file behind. Used by every writer of a file
/// that something else reads (preferences, package storage, data files, screenshots, SDK state).
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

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
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>The text in UTF-8 without a byte-order mark, as <see cref="File.WriteAllText(string, string)"/> writes it.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, s_utf8.GetBytes(text));

    // Unique per write, so that writers on other threads never share a temporary file.
    private static string TemporaryPathFor(string path) => $"{path}.{Guid.NewGuid():N}.tmp";

    private static FileStream CreateTemporary(string temp) => new(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);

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
