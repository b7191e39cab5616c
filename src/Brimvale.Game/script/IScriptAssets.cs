using Brimvale.Engine;

namespace Brimvale.Script;

/// <summary>
/// The asset-manager calls the script host makes: all Lua sources in one batch, language texts, and
/// releasing what a component loaded. The asset manager provides them and registers itself as
/// <see cref="Current"/>; tests use a small in-memory source.
/// </summary>
public interface IScriptAssets
{
    /// <summary>The asset manager, or null while it does not exist (reading it creates nothing).</summary>
    static IScriptAssets? Current { get; set; }

    /// <summary>Delivers every asset of type T of the bundle holding <paramref name="path"/> under its asset
    /// path without extension, then calls <paramref name="onLoaded"/>.</summary>
    void LoadAllAssetsAsync_lua<T>(string path, Action<string, T> onLoading, Action onLoaded) where T : class;

    /// <summary>Loads an asset now and records its handle under <paramref name="refer"/>; null when missing.</summary>
    T? LoadAssetSync<T>(object refer, string bundlePath, bool isInstantiate) where T : class;

    /// <summary>Releases every handle recorded under <paramref name="refer"/>.</summary>
    void ReleaseReferHandle(object refer);
}
