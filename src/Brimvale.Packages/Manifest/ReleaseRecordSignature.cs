using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brimvale.Packages;

/// <summary>
/// Detached signatures of the release records that change in place on the gateway: the package
/// version file and the version record Config.txt. A record's signature file ("&lt;record&gt;.sig")
/// holds three lines: "version V", "signed T" (UTC, ISO 8601) and the Base64 ECDSA P-256 signature
/// (see <see cref="ManifestSignature"/>) over the first two lines, each ended by "\n", followed by the
/// record's bytes. The version and the signing time are signed with the record, so a client can refuse
/// an old signed record replayed in place of a newer one: a rollback is a new record, signed later.
/// </summary>
public static class ReleaseRecordSignature
{
    /// <summary>What a valid signature file says: the record's version and when it was signed.</summary>
    public sealed record Signed(string Version, DateTimeOffset SignedAt);

    /// <summary>The signature file's name for a record file.</summary>
    public static string FileNameOf(string recordFileName) => recordFileName + ".sig";

    /// <summary>The signature file's text for a record's bytes.</summary>
    public static string Sign(ReadOnlySpan<byte> record, string version, DateTimeOffset signedAt, ECDsa privateKey)
    {
        string header = Header(version, signedAt.ToUniversalTime());
        return header + ManifestSignature.Sign(Signable(header, record), privateKey) + "\n";
    }

    /// <summary>The version and time a signature file claims, unchecked; null when it does not read.</summary>
    public static Signed? Read(string signature)
    {
        string[] lines = signature.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
        if (lines.Length != 3 || !lines[0].StartsWith("version ", StringComparison.Ordinal) || !lines[1].StartsWith("signed ", StringComparison.Ordinal))
        {
            return null;
        }
        string version = lines[0]["version ".Length..];
        return PackageFiles.IsSafeName(version)
            && DateTimeOffset.TryParseExact(lines[1]["signed ".Length..], "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset signedAt)
            ? new Signed(version, signedAt)
            : null;
    }

    /// <summary>What the signature file says, when it is a signature of the record by the key's owner; null otherwise.</summary>
    public static Signed? Verify(ReadOnlySpan<byte> record, string signature, byte[] publicKey)
    {
        if (Read(signature) is not Signed signed)
        {
            return null;
        }
        string header = Header(signed.Version, signed.SignedAt);
        string line = signature.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n')[2];
        return ManifestSignature.Verify(Signable(header, record), line, publicKey) ? signed : null;
    }

    /// <summary>
    /// Why a record from the server cannot be taken, or null when it can: it must be signed by the key's
    /// owner, for <paramref name="version"/>, and not before the record installed now (its signature text,
    /// or null when none is).
    /// </summary>
    public static string? Refusal(string recordName, ReadOnlySpan<byte> record, string? signature, string version, byte[] publicKey, string? installed)
    {
        if (signature is null)
        {
            return $"{recordName} is not signed.";
        }
        if (Verify(record, signature, publicKey) is not Signed signed)
        {
            return $"{recordName} has a wrong signature: {FileNameOf(recordName)} does not match the package's public key.";
        }
        if (signed.Version != version)
        {
            return $"{recordName} is signed for version {signed.Version}, but holds version {version}.";
        }
        if (installed is not null && Read(installed) is Signed current && signed.SignedAt < current.SignedAt)
        {
            return $"{recordName} was signed at {Format(signed.SignedAt)}, before the installed record of {Format(current.SignedAt)}: an older release is not taken again.";
        }
        return null;
    }

    private static string Header(string version, DateTimeOffset signedAt) => $"version {version}\nsigned {Format(signedAt)}\n";

    private static string Format(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    private static byte[] Signable(string header, ReadOnlySpan<byte> record)
    {
        byte[] head = Encoding.UTF8.GetBytes(header);
        byte[] all = new byte[head.Length + record.Length];
        head.CopyTo(all, 0);
        record.CopyTo(all.AsSpan(head.Length));
        return all;
    }
}
