/*
 * Opens asset files as ScrambledFileStream with one key, hands them to AssetBundle for loading at
 * once or asynchronously, and counts the opens. The stream goes out to the caller together with
 * the bundle or request.
 */
namespace Brimvale.Packages.Tests;

/// <summary>The decryption service the game uses, in its smallest form: a scrambled file stream with the key.</summary>
public sealed class XorDecryption(byte key) : IDecryptionServices
{
    private int _opened;

    public int Opened => Volatile.Read(ref _opened);

    public AssetBundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream managedStream)
    {
        managedStream = Open(fileInfo);
        try
        {
            return AssetBundle.LoadFromStream(managedStream, fileInfo.FileLoadCRC, GetManagedReadBufferSize());
        }
        catch
        {
            // A failed load gives the caller no bundle to pair with the stream, so the file is
            // closed here before the same exception goes on.
            managedStream.Dispose();
            throw;
        }
    }

    public AssetBundleCreateRequest LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream managedStream)
    {
        managedStream = Open(fileInfo);
        return AssetBundle.LoadFromStreamAsync(managedStream, fileInfo.FileLoadCRC, GetManagedReadBufferSize());
    }

    public uint GetManagedReadBufferSize() => 1024;

    private ScrambledFileStream Open(DecryptFileInfo fileInfo)
    {
        // Counted before the constructor runs, so an open that throws counts too.
        Interlocked.Increment(ref _opened);
        return new ScrambledFileStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read, key);
    }
}
