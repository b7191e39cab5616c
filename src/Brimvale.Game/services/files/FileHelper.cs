using System.IO.Enumeration;
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Services;

/// <summary>
/// File-system operations for the host and the scripts. The Safe… operations never throw: a failure
/// is written to the error log and becomes false or none. Writes replace a file only when the new
/// content is complete, so a failed write keeps the previous file.
/// </summary>
public static class FileHelper
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool FileExists(string path) => File.Exists(path);

    public static bool DirExists(string path) => Directory.Exists(path);

    /// <summary>The text from the last "/" (kept) up to the last "." (left out): "/b" for ".../b.png".</summary>
    public static string? GetFileNameFromUrl(string url)
    {
        int slash = url.LastIndexOf('/');
        int dot = url.LastIndexOf('.');
        if (slash < 0 || dot < 0)
        {
            return null;
        }
        if (dot < slash)
        {
            throw new ArgumentException($"GetFileNameFromUrl: the last segment of {url} has no extension (its last '.' comes before its last '/').", nameof(url));
        }
        return url[slash..dot];
    }

    /// <summary>Creates the parent folder of a file path when it is missing; false for an empty path.</summary>
    public static bool CheckFileDir(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return false;
        }
        string? folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
        return true;
    }

    public static bool SafeWriteAllBytes(string outFile, byte[] outBytes) =>
        SafeWrite(nameof(SafeWriteAllBytes), outFile, stream => stream.Write(outBytes));

    public static bool SafeWriteAllLines(string outFile, string[] outLines) =>
        SafeWrite(nameof(SafeWriteAllLines), outFile, stream =>
        {
            using var writer = new StreamWriter(stream, s_utf8, leaveOpen: true);
            foreach (string line in outLines)
            {
                writer.Write(line);
                writer.Write('\n');
            }
        });

    public static bool SafeWriteAllText(string outFile, string text) =>
        SafeWrite(nameof(SafeWriteAllText), outFile, stream => stream.Write(s_utf8.GetBytes(text)));

    public static byte[]? SafeReadAllBytes(string inFile) => SafeRead(nameof(SafeReadAllBytes), inFile, File.ReadAllBytes);

    public static string[]? SafeReadAllLines(string inFile) => SafeRead(nameof(SafeReadAllLines), inFile, File.ReadAllLines);

    public static string? SafeReadAllText(string inFile) => SafeRead(nameof(SafeReadAllText), inFile, File.ReadAllText);

    /// <summary>The file's bytes in Base64. A missing or unreadable file is an error to the caller.</summary>
    public static string SafeReadAllBase64(string inFile)
    {
        byte[] bytes = SafeReadAllBytes(inFile)
            ?? throw new FileNotFoundException($"SafeReadAllBase64: {inFile} is missing or cannot be read.", inFile);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>True when the file is gone afterwards, also when there was none; false for an empty path.</summary>
    public static bool SafeDeleteFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return false;
        }
        try
        {
            if (File.Exists(filePath))
            {
                ClearReadOnly(filePath);
                File.Delete(filePath);
            }
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"SafeDeleteFile failed! path = {filePath} with err: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes the folder's whole tree if it exists and creates the folder again, empty.</summary>
    public static bool SafeClearDir(string folderPath)
    {
        try
        {
            if (Directory.Exists(folderPath))
            {
                DeleteTree(folderPath);
            }
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"SafeClearDir failed! path = {folderPath} with err = {e.Message}");
            return false;
        }
    }

    public static bool SafeDeleteDir(string folderPath)
    {
        try
        {
            if (Directory.Exists(folderPath))
            {
                DeleteTree(folderPath);
            }
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"SafeDeleteDir failed! path = {folderPath} with err: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Deletes every file whose name matches <paramref name="reg"/> ("*" and "?") in the folder and its
    /// subfolders. False for an empty or missing folder, or when any file could not be deleted.
    /// </summary>
    public static bool SafeDeleteFiles(string folderPath, string reg)
    {
        if (string.IsNullOrEmpty(folderPath) || !Directory.Exists(folderPath))
        {
            return false;
        }
        try
        {
            bool all = true;
            foreach (string file in FindFiles(folderPath, reg))
            {
                all &= SafeDeleteFile(file);
            }
            return all;
        }
        catch (Exception e)
        {
            Debug.LogError($"SafeDeleteFiles failed! path = {folderPath} with err: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Moves a file over another, replacing it. False for an empty source; true when the source does
    /// not exist (nothing to move).
    /// </summary>
    public static bool SafeRenameFile(string sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
        {
            return false;
        }
        try
        {
            if (File.Exists(sourceFileName))
            {
                ClearReadOnly(sourceFileName);
                ClearReadOnly(destFileName);
                File.Move(sourceFileName, destFileName, overwrite: true);
            }
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"SafeRenameFile failed! path = {sourceFileName} with err: {e.Message}");
            return false;
        }
    }

    /// <summary>Copies a file, creating the target's folder and replacing the target. False for an empty or missing source.</summary>
    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile))
        {
            return false;
        }
        try
        {
            CheckFileDir(toFile);
            using var source = new FileStream(fromFile, FileMode.Open, FileAccess.Read, FileShare.Read);
            AtomicFile.Write(toFile, source.CopyTo);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"SafeCopyFile failed! formFile = {fromFile}, toFile = {toFile}, with err = {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Copies every file matching <paramref name="reg"/> under <paramref name="fromDir"/> to
    /// <paramref name="toDir"/> followed by the file's path after <paramref name="fromDir"/> (plain
    /// concatenation). False for an empty or missing source folder, or when any file failed to copy.
    /// </summary>
    public static bool SafeCopyDir(string fromDir, string toDir, string reg)
    {
        if (string.IsNullOrEmpty(fromDir) || !Directory.Exists(fromDir))
        {
            return false;
        }
        try
        {
            bool all = true;
            // Listed before copying, so that a target inside the source is not copied again.
            foreach (string file in FindFiles(fromDir, reg).ToList())
            {
                all &= SafeCopyFile(file, toDir + file[fromDir.Length..]);
            }
            return all;
        }
        catch (Exception e)
        {
            Debug.LogError($"SafeCopyDir failed! fromDir = {fromDir}, toDir = {toDir}, with err = {e.Message}");
            return false;
        }
    }

    /// <summary>The number of files in the folder and its subfolders; on an error, the count reached so far.</summary>
    public static long GetFilesCount(string path)
    {
        long count = 0;
        try
        {
            foreach (string _ in FindFiles(path, "*"))
            {
                count++;
            }
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
        return count;
    }

    /// <summary>Clears the read-only mark of a file before it is replaced, moved or deleted. Links are left alone.</summary>
    internal static void ClearReadOnly(string path)
    {
        var file = new FileInfo(path);
        if (file.Exists && file.LinkTarget is null && file.IsReadOnly)
        {
            file.IsReadOnly = false;
        }
    }

    private static bool SafeWrite(string operation, string outFile, Action<FileStream> write)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }
        try
        {
            CheckFileDir(outFile);
            AtomicFile.Write(outFile, write);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"{operation} failed! path = {outFile} with err = {e.Message}");
            return false;
        }
    }

    private static T? SafeRead<T>(string operation, string inFile, Func<string, T> read) where T : class
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }
        try
        {
            return read(inFile);
        }
        catch (Exception e)
        {
            Debug.LogError($"{operation} failed! path = {inFile} with err = {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Files whose name matches the pattern, in the folder and its subfolders. Linked folders are not
    /// entered, so a link cannot lead a delete or copy outside the tree; a pattern holding a folder
    /// separator is refused for the same reason.
    /// </summary>
    private static IEnumerable<string> FindFiles(string folder, string pattern)
    {
        if (pattern.Contains('/') || pattern.Contains(Path.DirectorySeparatorChar))
        {
            throw new ArgumentException($"the file-name pattern {pattern} must not hold a folder separator.", nameof(pattern));
        }
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            string current = pending.Pop();
            foreach (string file in Directory.EnumerateFiles(current))
            {
                if (FileSystemName.MatchesSimpleExpression(pattern, Path.GetFileName(file.AsSpan()), ignoreCase: false))
                {
                    yield return file;
                }
            }
            foreach (string sub in Directory.EnumerateDirectories(current))
            {
                if (new DirectoryInfo(sub).LinkTarget is null)
                {
                    pending.Push(sub);
                }
            }
        }
    }

    /// <summary>Deletes files first, then subfolders, then the folder; links are removed, never followed.</summary>
    private static void DeleteTree(string folder)
    {
        foreach (string file in Directory.EnumerateFiles(folder))
        {
            ClearReadOnly(file);
            File.Delete(file);
        }
        foreach (string sub in Directory.EnumerateDirectories(folder))
        {
            if (new DirectoryInfo(sub).LinkTarget is not null)
            {
                Directory.Delete(sub);
            }
            else
            {
                DeleteTree(sub);
            }
        }
        Directory.Delete(folder);
    }
}
