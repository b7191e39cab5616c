using Brimvale.Boot;
using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>A read-only file stream over one bundle file that undoes its byte scrambling with <see cref="KEY"/>.</summary>
public class BundleStream : ScrambledFileStream
{
    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share, KEY)
    {
    }

    public BundleStream(string path, FileMode mode)
        : base(path, mode, FileAccess.Read, FileShare.Read, KEY)
    {
    }

    /// <summary>The scrambling key, shared with the pack tool: the BundleKey setting.</summary>
    public static byte KEY => Settings.Current.BundleKey;
}
