using System.Globalization;
using System.IO.Hashing;
using System.Text.RegularExpressions;

namespace Brimvale.Packages;

/// <summary>The names of a package's files and the rules every name from a manifest or server must follow.</summary>
public static partial class PackageFiles
{
    /// <summary>The folder of package folders, in the app's read-only folder and in the persistent-data folder.</summary>
    public const string ROOT_FOLDER = "yoo";

    /// <summary>The game's one package: the pack tool builds it by default, the host runs it.</summary>
    public const string GAME_PACKAGE = "lumoPkg";

    public static string VersionFileName(string packageName) => $"PackageManifest_{packageName}.version";

    public static string ManifestFileName(string packageName, string packageVersion) => $"PackageManifest_{packageName}_{packageVersion}.json";

    /// <summary>The file holding the CRC32 of the manifest file, so a damaged manifest download is caught.</summary>
    public static string HashFileName(string packageName, string packageVersion) => $"PackageManifest_{packageName}_{packageVersion}.hash";

    /// <summary>The detached signature of the manifest file (see <see cref="ManifestSignature"/>).</summary>
    public static string SignatureFileName(string packageName, string packageVersion) => $"PackageManifest_{packageName}_{packageVersion}.sig";

    /// <summary>
    /// A plain file name: letters, digits, '_', '-' and '.', not starting with '.'. Names from outside
    /// become paths in the cache, so anything that could leave the folder is refused.
    /// </summary>
    public static bool IsSafeName(string? name) => name is { Length: > 0 and <= 200 } && SafeName().IsMatch(name);

    public static string FormatCrc(uint crc) => crc.ToString("x8", CultureInfo.InvariantCulture);

    public static bool IsCrcText(string? text) => text is { Length: 8 } && CrcText().IsMatch(text);

    public static uint Crc32Of(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);

    public static uint Crc32OfFile(string path)
    {
        var crc = new Crc32();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        crc.Append(stream);
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>
    /// Orders package versions: numerically when both are whole numbers, otherwise by ordinal text.
    /// </summary>
    public static int CompareVersions(string a, string b)
    {
        bool aNumber = long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out long x);
        bool bNumber = long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long y);
        return aNumber && bNumber ? x.CompareTo(y) : string.CompareOrdinal(a, b);
    }

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9_.-]*$")]
    private static partial Regex SafeName();

    [GeneratedRegex("^[0-9a-f]{8}$")]
    private static partial Regex CrcText();
}
