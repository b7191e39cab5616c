using Brimvale.Engine;

namespace Brimvale.DevServer.DataServer;

/// <summary>Uploaded records, one file each under a plain name in one folder.</summary>
internal sealed class RecordStore(string folder)
{
    private const int MAX_NAME_LENGTH = 128;

    /// <summary>A name that stays inside the folder: one path segment, no separators, not "." or "..".</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.Length <= MAX_NAME_LENGTH
        && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>Stores the record, replacing an older one only once the new one is whole.</summary>
    public async Task SaveAsync(string name, Stream content, CancellationToken cancellation)
    {
        Directory.CreateDirectory(folder);
        await AtomicFile.WriteAsync(Path.Combine(folder, name), content.CopyToAsync, cancellation);
    }

    /// <summary>The record's file, or null when no record of that name was uploaded.</summary>
    public string? Find(string name)
    {
        string path = Path.Combine(folder, name);
        return File.Exists(path) ? path : null;
    }
}
