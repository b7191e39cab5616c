namespace Brimvale.Packages;

/// <summary>
/// Opens bundle files that are stored scrambled. The service opens a stream that yields the plain bytes,
/// hands it back as the managed stream (the package closes it when the bundle unloads) and loads the
/// bundle from it, checking <see cref="DecryptFileInfo.FileLoadCRC"/>.
/// </summary>
public interface IDecryptionServices
{
    AssetBundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream managedStream);

    AssetBundleCreateRequest LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream managedStream);

    uint GetManagedReadBufferSize();
}
