using System.Globalization;
using System.Text;

namespace Brimvale.Packages;

/// <summary>
/// Which cache files were read through and found whole (their CRC matched the manifest), each with the
/// size and write time it had then, so a file is read again only after it changed. Kept in a small text
/// file beside the cache folders ("name size ticks crc" per line), so a restart does not read the whole
/// cache again. Safe from any thread.
/// </summary>
internal sealed class CacheFileRecord(string recordPath)
{
    private readonly object m_lock = new();
    private Dictionary<string, (long Length, long WriteTicks, string Crc)>? m_entries;
    private bool m_changed;

    /// <summary>
    /// Null when the file at <paramref name="path"/> has the bundle's size and CRC; otherwise what is wrong
    /// with it. A file unchanged since it was last found whole is not read again.
    /// </summary>
    public string? Check(string path, PackageBundle bundle)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return "it is missing";
        }
        if (file.Length != bundle.FileSize)
        {
            return $"it is {file.Length} bytes, the manifest gives {bundle.FileSize}";
        }
        var stamp = (file.Length, file.LastWriteTimeUtc.Ticks, bundle.FileCRC);
        string name = Path.GetFileName(path);
        lock (m_lock)
        {
            if (Entries.TryGetValue(name, out var known) && known == stamp)
            {
                return null;
            }
        }
        string actual;
        try
        {
            actual = PackageFiles.FormatCrc(PackageFiles.Crc32OfFile(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({e.Message})";
        }
        lock (m_lock)
        {
            m_changed = true;
            if (actual == bundle.FileCRC)
            {
                Entries[name] = stamp;
                return null;
            }
            Entries.Remove(name);
            return $"CRC {actual}, the manifest gives {bundle.FileCRC}";
        }
    }

    /// <summary>Notes a file that was just checked whole on its way in (a finished download), so no start reads it again.</summary>
    public void Remember(string path, PackageBundle bundle)
    {
        var file = new FileInfo(path);
        lock (m_lock)
        {
            Entries[Path.GetFileName(path)] = (file.Length, file.LastWriteTimeUtc.Ticks, bundle.FileCRC);
            m_changed = true;
        }
    }

    /// <summary>Writes the record when it changed, keeping only files that are still in <paramref name="cacheFolder"/>.</summary>
    public void Save(string cacheFolder)
    {
        string text;
        lock (m_lock)
        {
            if (!m_changed || m_entries is null)
            {
                return;
            }
            var lines = new StringBuilder();
            foreach ((string name, (long length, long ticks, string crc)) in m_entries)
            {
                if (File.Exists(Path.Combine(cacheFolder, name)))
                {
                    lines.Append(CultureInfo.InvariantCulture, $"{name} {length} {ticks} {crc}\n");
                }
            }
            text = lines.ToString();
            m_changed = false;
        }
        try
        {
            PackageStorage.WriteAtomically(recordPath, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the record the next start reads the files through once more.
            Brimvale.Engine.Debug.LogWarning($"Could not save {recordPath}: {e.Message}");
        }
    }

    private Dictionary<string, (long Length, long WriteTicks, string Crc)> Entries => m_entries ??= Read();

    /// <summary>The saved record; a line that does not read is left out (its file is simply read again).</summary>
    private Dictionary<string, (long, long, string)> Read()
    {
        var entries = new Dictionary<string, (long, long, string)>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            lines = File.Exists(recordPath) ? File.ReadAllLines(recordPath) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines = [];
        }
        foreach (string line in lines)
        {
            string[] parts = line.Split(' ');
            if (parts.Length == 4 && PackageFiles.IsSafeName(parts[0]) && PackageFiles.IsCrcText(parts[3])
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long length)
                && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
            {
                entries[parts[0]] = (length, ticks, parts[3]);
            }
        }
        return entries;
    }
}
