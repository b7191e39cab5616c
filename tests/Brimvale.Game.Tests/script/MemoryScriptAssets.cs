/*
 * Serves script assets from a dictionary and records loads and releases, so that a test can check
 * both afterwards. Install puts a new instance into the static IScriptAssets.Current, where it
 * stays until something else replaces it.
 */
using Brimvale.Engine;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

/// <summary>An in-memory stand-in of the asset manager: assets by path (with extension), one bundle.</summary>
internal sealed class MemoryScriptAssets : IScriptAssets
{
    public Dictionary<string, EngineObject> Assets { get; } = [];

    public List<object> Released { get; } = [];

    public List<(object Refer, string Path)> Loads { get; } = [];

    public static MemoryScriptAssets Install()
    {
        var assets = new MemoryScriptAssets();
        IScriptAssets.Current = assets;
        return assets;
    }

    public void Add(string path, string text) => Assets[path] = new TextAsset(text);

    public void LoadAllAssetsAsync_lua<T>(string path, Action<string, T> onLoading, Action onLoaded) where T : class
    {
        foreach ((string assetPath, EngineObject asset) in Assets)
        {
            if (asset is T typed)
            {
                // The last extension is cut off, so "UI/Login.txt" is reported as "UI/Login". A
                // key needs a dot, because LastIndexOf gives -1 without one and the range throws.
                onLoading(assetPath[..assetPath.LastIndexOf('.')], typed);
            }
        }
        onLoaded();
    }

    public T? LoadAssetSync<T>(object refer, string bundlePath, bool isInstantiate) where T : class
    {
        Loads.Add((refer, bundlePath));
        // An unknown path and an asset of another type both give null, and the load is recorded
        // either way.
        return Assets.GetValueOrDefault(bundlePath) as T;
    }

    public void ReleaseReferHandle(object refer) => Released.Add(refer);
}
