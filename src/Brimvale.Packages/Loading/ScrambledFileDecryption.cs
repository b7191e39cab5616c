namespace Brimvale.Packages;

/// <summary>
/// The decryption service for bundle files stored XORed with one key: each bundle is read through a
/// <see cref="ScrambledFileStream"/> and checked against its content CRC.
/// </summary>
public class ScrambledFileDecryption(byte key) : IDecryptionServices
{
    public const uint MANAGED_READ_BUFFER_SIZE = 1024;

    public AssetBundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream managedStream)
    {
        managedStream = OpenStream(fileInfo);
        try
        {
            return AssetBundle.LoadFromStream(managedStream, fileInfo.FileLoadCRC, GetManagedReadBufferSize());
        }
        catch
        {
            managedStream.Dispose();
            throw;
        }
    }

    public AssetBundleCreateRequest LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream managedStream)
    {
        managedStream = OpenStream(fileInfo);
        return AssetBundle.LoadFromStreamAsync(managedStream, fileInfo.FileLoadCRC, GetManagedReadBufferSize());
    }

    public uint GetManagedReadBufferSize() => MANAGED_READ_BUFFER_SIZE;

    /// <summary>Opens the file: existing, for reading, shared for reading.</summary>
    protected virtual Stream OpenStream(DecryptFileInfo fileInfo) =>
        new ScrambledFileStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read, key);
}
