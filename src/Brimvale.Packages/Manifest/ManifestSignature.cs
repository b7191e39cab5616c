using System.Security.Cryptography;

namespace Brimvale.Packages;

/// <summary>
/// Detached signatures of manifest files: ECDSA on the P-256 curve over SHA-256 of the manifest file's
/// bytes, stored as Base64 of the 64-byte signature (r then s) in the signature file beside the manifest.
/// The private key is a PKCS#8 PEM file kept by whoever builds packages; the public key, Base64 of its
/// SubjectPublicKeyInfo, is what a client is given to check manifests with.
/// </summary>
public static class ManifestSignature
{
    private const int SIGNATURE_BYTES = 64;

    /// <summary>A new key pair: the private key as PEM text, the public key as one line of Base64.</summary>
    public static (string PrivateKeyPem, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The signing key from the PEM text of a private key.</summary>
    /// <exception cref="InvalidDataException">The text is not a P-256 private key.</exception>
    public static ECDsa ImportPrivateKey(string pem, string source)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256 || key.ExportParameters(true).D is null)
            {
                throw new CryptographicException("it is not a private key on the P-256 curve");
            }
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"{source} holds no P-256 private key in PEM form ({e.Message}).", e);
        }
    }

    /// <summary>The public key's bytes (SubjectPublicKeyInfo) from its Base64 text, checked to be a P-256 key.</summary>
    /// <exception cref="InvalidDataException">The text is not the Base64 of a P-256 public key.</exception>
    public static byte[] ParsePublicKey(string base64)
    {
        try
        {
            byte[] bytes = Convert.FromBase64String(base64.Trim());
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(bytes, out int read);
            if (read != bytes.Length || key.KeySize != 256)
            {
                throw new CryptographicException("it is not a public key on the P-256 curve");
            }
            return bytes;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new InvalidDataException($"The package public key is not the Base64 of a P-256 public key ({e.Message}).", e);
        }
    }

    /// <summary>The signature file's text for a manifest file's bytes.</summary>
    public static string Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>Whether the signature file's text is a signature of the manifest bytes by the key's owner.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, string signature, byte[] publicKey)
    {
        byte[] bytes = new byte[SIGNATURE_BYTES];
        if (!Convert.TryFromBase64String(signature.Trim(), bytes, out int length) || length != SIGNATURE_BYTES)
        {
            return false;
        }
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(publicKey, out _);
        return key.VerifyData(manifest, bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
