using System.IO.Hashing;
using Brimvale.Engine;
using Microsoft.Win32.SafeHandles;

namespace Brimvale.Packages;

/// <summary>
/// A bundle's download in progress: the bytes so far, and beside them (".tag") the server's validator
/// of the file they came from (a strong ETag or the Last-Modified date) when it gave one, which a
/// resumed request names in If-Range. Without one (a compressed answer has none) the rest is asked
/// for all the same: bundle files are named after their content and never change in place, and the
/// whole file is checked against the manifest once complete. The file is locked while a download
/// writes it; a second download of the same file at the same time writes a private file of its own
/// that is never resumed.
/// </summary>
internal sealed class PartialFile : IDisposable
{
    private readonly string m_path;
    private readonly bool m_private;
    // Bundles from this size on take long enough for a kill to land in the middle.
    private const long EARLY_TAG_BYTES = 1 << 20;

    private SafeFileHandle? m_handle;
    private bool m_tagWritten;
    private long m_prefix;
    private bool m_moved;

    private PartialFile(string path, SafeFileHandle handle, bool isPrivate, string? validator)
    {
        m_path = path;
        m_handle = handle;
        m_private = isPrivate;
        Validator = validator;
        m_tagWritten = validator is not null;
    }

    /// <summary>The validator the bytes so far belong to; null when the server gave none.</summary>
    public string? Validator { get; private set; }

    /// <summary>Whether what arrived may be kept for a later try.</summary>
    public bool CanResume => !m_private;

    private string TagPath => m_path + ".tag";

    public static PartialFile Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            SafeFileHandle handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new PartialFile(path, handle, false, ReadTag(path + ".tag"));
        }
        catch (IOException) when (File.Exists(path))
        {
            string own = $"{path}.{Guid.NewGuid():N}.tmp";
            return new PartialFile(own, File.OpenHandle(own, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None), true, null);
        }
    }

    /// <summary>How many bytes a resumed request may start after: 0 unless an unfinished prefix is there.</summary>
    public long Resumable(long fileSize)
    {
        long length = RandomAccess.GetLength(m_handle!);
        return length > 0 && length < fileSize ? length : 0;
    }

    /// <summary>Drops what arrived so far, so that the next try starts from byte 0.</summary>
    public void Restart()
    {
        RandomAccess.SetLength(m_handle!, 0);
        Validator = null;
        m_tagWritten = false;
        TryDelete(TagPath);
    }

    /// <summary>
    /// The answer is in: it continues after <paramref name="have"/> bytes, or (0) starts the file again.
    /// The validator is written at once for a large file, which a kill may well interrupt; a small one
    /// gets it only when a try ends early, so an update of many small files writes no extra files.
    /// </summary>
    public void Begin(long have, string? validator, long fileSize)
    {
        m_prefix = have;
        if (have == 0)
        {
            RandomAccess.SetLength(m_handle!, 0);
        }
        if (m_private)
        {
            return;
        }
        if (validator != Validator)
        {
            if (Validator is not null)
            {
                TryDelete(TagPath);
            }
            Validator = validator;
            m_tagWritten = false;
        }
        if (fileSize >= EARLY_TAG_BYTES)
        {
            WriteTag();
        }
    }

    /// <summary>Feeds the bytes kept from earlier tries to the checks, so the whole file is checked once it is complete.</summary>
    public void HashPrefix(Crc32 crc, System.Security.Cryptography.IncrementalHash sha, byte[] buffer)
    {
        for (long offset = 0; offset < m_prefix;)
        {
            int read = RandomAccess.Read(m_handle!, buffer.AsSpan(0, (int)Math.Min(buffer.Length, m_prefix - offset)), offset);
            if (read == 0)
            {
                throw new IOException($"{m_path} ended at byte {offset} while {m_prefix} were kept");
            }
            crc.Append(buffer.AsSpan(0, read));
            sha.AppendData(buffer, 0, read);
            offset += read;
        }
    }

    public void Write(ReadOnlySpan<byte> bytes, long offset) => RandomAccess.Write(m_handle!, bytes, offset);

    /// <summary>The file is whole and checked: it becomes <paramref name="finalPath"/>.</summary>
    public void MoveTo(string finalPath)
    {
        Close();
        Directory.CreateDirectory(Path.GetDirectoryName(finalPath)!);
        File.Move(m_path, finalPath, overwrite: true);
        m_moved = true;
        TryDelete(TagPath);
    }

    /// <summary>The try is over: what arrived stays for the next one when <paramref name="keep"/>, else it goes.</summary>
    public void End(bool keep)
    {
        long length = m_handle is null ? 0 : RandomAccess.GetLength(m_handle);
        Close();
        if (m_moved)
        {
            return;
        }
        // An empty partial file is worth nothing to a later try.
        if (keep && CanResume && length > 0)
        {
            WriteTag();
            return;
        }
        TryDelete(m_path);
        if (!m_private)
        {
            TryDelete(TagPath);
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        m_handle?.Dispose();
        m_handle = null;
    }

    private void WriteTag()
    {
        if (m_tagWritten || Validator is null)
        {
            return;
        }
        try
        {
            File.WriteAllText(TagPath, Validator);
            m_tagWritten = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without it the rest is still asked for, just without If-Range.
            Debug.LogWarning($"Could not keep the validator of {m_path}: {e.Message}");
        }
    }

    private static string? ReadTag(string path)
    {
        try
        {
            string tag = File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
            bool usable = tag.Length is > 2 and <= 256 && (tag[0] == '"' ? tag[^1] == '"' : IsDate(tag));
            return usable ? tag : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="validator"/> is a Last-Modified date rather than an ETag.</summary>
    public static bool IsDate(string validator) =>
        DateTimeOffset.TryParse(validator, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out _);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not remove the partial download {path}: {e.Message}");
        }
    }
}
