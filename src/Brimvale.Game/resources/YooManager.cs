/*
 * Runs the package's life as three coroutine chains and serves loads from the package they
 * prepare. InitAssets, CheckHotUpdate and HotUpdate go in that order: the first builds the info
 * and the listener, the later ones fill more slots of that listener and use what earlier steps
 * left in the info. A reported failure stops the chain's coroutine and calls back with false,
 * which is why the chains test no status after a step. Loads that take an owner record their
 * handle in referHandleDicionary until a release method removes it; the bundle-wide loads record
 * none.
 */
using System.Collections;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.Timeline;
using Brimvale.Engine.UI;
using Brimvale.Packages;
using Brimvale.Script;

namespace Brimvale.Resources;

/// <summary>
/// The one entry to the game's resources: it runs the package processes for the hot-update controller,
/// offers the load operations to scripts and host code, and keeps every load handle under the object
/// that asked for it, so that an owner's resources are released together.
/// </summary>
public class YooManager : SingletonMono<YooManager>, IScriptAssets
{
    public const string PACKAGE_NAME = PackageFiles.GAME_PACKAGE;
    public const string EMOJI_SPRITE_PATH = "Assets/Res/Font/Emoji/{0}.asset";
    public const string FONT_MATERIAL_PATH = "Assets/Res/Font/{0}.mat";

    // Loads made without an owner are kept under this key, so that nothing is dropped untracked.
    private static readonly object s_noOwner = new();

    /// <summary>
    /// Null until an initialisation has succeeded; until then the load methods log an error and
    /// deliver nothing.
    /// </summary>
    public ResourcePackage? m_resPackage;
    /// <summary>
    /// Passed to each step, so one step can leave results for the next, such as the downloader.
    /// InitAssets replaces it, and results of an earlier check go with it.
    /// </summary>
    public AssetsUpdateInfo assetsUpdateInfo = new();
    /// <summary>
    /// The chain started last. StopYooCoroutine reaches only this one, so chains have to run one at
    /// a time.
    /// </summary>
    public Coroutine? m_coroutine;
    public AssetsUpdateListener m_assetsUpdateListener = new();
    public AssetsUpdateHandler m_assetsUpdateHandler = new();
    /// <summary>
    /// There is one slot per kind of callback: calling the same method again replaces the callback
    /// even while the earlier chain still runs.
    /// </summary>
    public Action<bool>? m_initAssetCallback;
    public Action<bool, int, long>? m_checkUpdateCallback;
    public Action<bool>? m_updateCallback;
    public Action<int, int, long, long>? m_updateProgressCallback;
    /// <summary>
    /// Maps an owner to its handles. Keys are compared with Equals, so two equal strings are one
    /// owner, and the dictionary keeps an owner referenced while its entry exists.
    /// </summary>
    public Dictionary<object, List<HandleBase>> referHandleDicionary = [];

    /// <summary>
    /// True once the current HotUpdate run has reported its failure. HotUpdate clears it, so each
    /// retry can report one of its own.
    /// </summary>
    private bool m_updateFailureReported;

    // ----- update chain -----

    /// <summary>The script host reaches the package through this manager from now on.</summary>
    // The animation assets' decoders are known before any load or type lookup.
    static YooManager() => Animations.AnimationAssetTypes.Register();

    public override void Init()
    {
        IScriptAssets.Current = this;
        // A timeline's sounds load with it and stay loaded as long as this manager.
        AssetTypes.Register(nameof(TimelineAsset), DecodeTimeline);
    }

    private TimelineAsset DecodeTimeline(AssetData data)
    {
        try
        {
            // Each sound path becomes a nested synchronous load, with this manager as owner and
            // without a copy.
            return TimelineAsset.FromJson(new TextAsset(data.Bytes).text, data.AssetPath, path => LoadAssetSync<AudioClip>(this, path, false));
        }
        catch (InvalidDataException e)
        {
            // Malformed timeline data leaves as a PackageException with the same message; other
            // exception types pass through unchanged.
            throw new PackageException(e.Message);
        }
    }

    protected override void OnDestroy()
    {
        // Another manager may have registered itself since, so only this one's own registration is
        // cleared.
        if (ReferenceEquals(IScriptAssets.Current, this))
        {
            IScriptAssets.Current = null;
        }
        // The delegate's target tells which manager installed the hooks. InitYooAssets sets all
        // three together, so testing one decides for all.
        if (ReferenceEquals(Text.spriteAssetRequest?.Target, this))
        {
            Text.spriteAssetRequest = null;
            Text.fontMaterialRequest = null;
            Text.assetsReleased = null;
        }
    }

    public void InitAssets(Action<bool>? initAssetCallback)
    {
        // The HotUpdate flag alone picks the mode: true gives HostPlayMode, which needs the server
        // address, and false gives OfflinePlayMode, which needs none.
        assetsUpdateInfo = new AssetsUpdateInfo
        {
            playMode = GameDefine.VersionInfo.HotUpdate ? PlayMode.HostPlayMode : PlayMode.OfflinePlayMode,
            packageName = PACKAGE_NAME,
            buildPipeline = EditorSimulateModeHelper.BUILTIN_BUILD_PIPELINE,
        };
        m_initAssetCallback = initAssetCallback;
        m_coroutine = StartCoroutine(InitYooAssets());
    }

    public IEnumerator InitYooAssets()
    {
        if (!ResourcePackages.Initialized)
        {
            ResourcePackages.Initialize();
        }
        // After this pause m_coroutine already holds this routine, so a step that fails at once
        // can still stop it.
        yield return null;
        // The new listener has only the initialisation slot; the check and the download fill
        // theirs when they start.
        m_assetsUpdateListener = new AssetsUpdateListener { onItializePackageResult = OnInitializePackageResult };
        m_assetsUpdateHandler = new AssetsUpdateHandler();
        yield return HandleProcess(new ProcessInitializePackage());
        // A failure has already stopped this routine in OnInitializePackageResult, so true can be
        // reported below without a status test.
        if (m_initAssetCallback != null)
        {
            referHandleDicionary = [];
            // The package is stored and made the default before the callback runs, because the
            // callback may start loading at once.
            m_resPackage = ResourcePackages.GetPackage(assetsUpdateInfo.packageName);
            ResourcePackages.SetDefaultPackage(m_resPackage);
            m_initAssetCallback(true);
        }
        Text.spriteAssetRequest = LoadInlineSprite;
        Text.fontMaterialRequest = LoadFontMaterial;
        Text.assetsReleased = ReleaseReferHandle;
    }

    public void CheckHotUpdate(Action<bool, int, long>? checkUpdateCallback)
    {
        m_checkUpdateCallback = checkUpdateCallback;
        m_coroutine = StartCoroutine(CheckYooHotUpdate());
    }

    public IEnumerator CheckYooHotUpdate()
    {
        // Version and manifest share one handler: if either fails, the check ends with (false, 0,
        // 0).
        m_assetsUpdateListener.onUpdatePackageVersionResult = OnCheckStepResult;
        m_assetsUpdateListener.onUpdatePackageManifestResult = OnCheckStepResult;
        // This report needs no reaction, as the count and size are read from the info after the
        // step.
        m_assetsUpdateListener.onCreatePackageDownloaderResult = (_, _) => { };
        yield return HandleProcess(new ProcessUpdatePackageVersion());
        yield return HandleProcess(new ProcessUpdatePackageManifest());
        yield return HandleProcess(new ProcessCreatePackageDownloader());
        // A count of 0 is still a success; GameUpdate takes it as nothing to download.
        m_checkUpdateCallback?.Invoke(true, assetsUpdateInfo.downloadCount, assetsUpdateInfo.downloadBytes);
    }

    /// <summary>(file name, seconds) while a failed file of the running download waits for its next try.</summary>
    internal Action<string, float>? updateWaitCallback;

    public void HotUpdate(Action<bool>? updateCallback, Action<int, int, long, long>? updateProgressCallback)
    {
        m_updateCallback = updateCallback;
        m_updateProgressCallback = updateProgressCallback;
        m_updateFailureReported = false;
        m_coroutine = StartCoroutine(HotUpdateRoutine());
    }

    /// <summary>
    /// Ends the chain at the step it is waiting for, so its closing success callback is not
    /// reached. Without a chain it does nothing.
    /// </summary>
    public void StopYooCoroutine()
    {
        if (m_coroutine != null)
        {
            StopCoroutine(m_coroutine);
            m_coroutine = null;
        }
    }

    /// <summary>
    /// All steps go through one handler, so a caller has to yield the returned coroutine before it
    /// hands over the next step.
    /// </summary>
    public Coroutine HandleProcess(IYooProcess process)
    {
        m_assetsUpdateHandler.InitProcess(process);
        return StartCoroutine(m_assetsUpdateHandler.Process(assetsUpdateInfo, m_assetsUpdateListener));
    }

    private IEnumerator HotUpdateRoutine()
    {
        // One failed file ends the run without waiting for the overall result; the file name and
        // error are dropped here.
        m_assetsUpdateListener.onDownloadFailedMessage = (_, _) => OnUpdateFailed();
        m_assetsUpdateListener.onDownloadProgressMessage = (totalCount, currentCount, totalBytes, currentBytes) =>
            m_updateProgressCallback?.Invoke(totalCount, currentCount, totalBytes, currentBytes);
        m_assetsUpdateListener.onDownloadWaitMessage = (fileName, seconds) => updateWaitCallback?.Invoke(fileName, seconds);
        m_assetsUpdateListener.onDownloadPackageFilesResult = success =>
        {
            if (!success)
            {
                OnUpdateFailed();
            }
        };
        yield return HandleProcess(new ProcessDownloadPackageFiles());
        // Reached only when the download reported no failure, so a failed run does not get to the
        // cache step.
        yield return HandleProcess(new ProcessClearPackageCache());
        m_resPackage = ResourcePackages.GetPackage(assetsUpdateInfo.packageName);
        ResourcePackages.SetDefaultPackage(m_resPackage);
        m_updateCallback?.Invoke(true);
    }

    private void OnInitializePackageResult(bool success)
    {
        if (!success)
        {
            // Stopping comes first: the callback may start a new chain, which would take over
            // m_coroutine and then be the one stopped.
            StopYooCoroutine();
            m_initAssetCallback?.Invoke(false);
        }
    }

    private void OnCheckStepResult(bool success)
    {
        if (!success)
        {
            StopYooCoroutine();
            m_checkUpdateCallback?.Invoke(false, 0, 0);
        }
    }

    /// <summary>The per-file message and the overall result both report a failed download; only the first counts.</summary>
    private void OnUpdateFailed()
    {
        if (m_updateFailureReported)
        {
            return;
        }
        // Set before the callback, which may start the next HotUpdate; setting it afterwards would
        // silence that run's failure. With one bad file, the per-file message gets through and the
        // overall false returns above, so GameUpdate counts 1 failure, not 2.
        m_updateFailureReported = true;
        StopYooCoroutine();
        m_updateCallback?.Invoke(false);
    }

    // ----- loads -----

    public object? LoadAssetSync_Lua(object? refer, string bundlePath, string? assetType, bool isInstantiate)
    {
        // This test also covers a missing package, which the load below relies on. The other loads
        // check only the package and pass an unknown path on to it.
        if (!IsPathValid(bundlePath))
        {
            Debug.LogError("无效加载路径:" + bundlePath);
            return null;
        }
        AssetHandle handle = m_resPackage!.LoadAssetSync(bundlePath, TypeOf(assetType));
        AddReferHandle(refer, handle);
        // Only the handle of the loaded asset is recorded under the owner; a copy is not, so its
        // lifetime is up to the caller.
        return isInstantiate ? Copy(handle.AssetObject, bundlePath) : handle.AssetObject;
    }

    public AssetHandle? LoadAssetAsync_Lua(object? refer, string bundlePath, string? assetType, Action<object?>? onLoaded, bool isInstantiate)
    {
        // Without a package the caller gets null and onLoaded is not called.
        if (RequirePackage(bundlePath) is not ResourcePackage package)
        {
            return null;
        }
        AssetHandle handle = package.LoadAssetAsync(bundlePath, TypeOf(assetType));
        AddReferHandle(refer, handle);
        // With copying, a failed copy is logged and the callback is not called; without it, the
        // callback runs even when the asset is null.
        handle.Completed += loaded =>
        {
            if (isInstantiate)
            {
                object? copy = Copy(loaded.AssetObject, bundlePath);
                // The posted lambda runs after onLoaded has been set to null below. Lambdas
                // capture the variable, not its value, so the callback needs a local of its own.
                Action<object?>? callback = onLoaded;
                if (copy != null && callback != null)
                {
                    // The copy reaches the script on a later frame, through the main thread's continuation queue.
                    FrameLoop.synchronizationContext.Post(_ => callback(copy), null);
                }
            }
            else
            {
                onLoaded?.Invoke(loaded.AssetObject);
            }
            // Lets go of the callback, so a handle that stays recorded does not keep the script's
            // objects alive through it.
            onLoaded = null;
        };
        return handle;
    }

    public T? LoadAssetSync<T>(object? refer, string bundlePath, bool isInstantiate) where T : class
    {
        if (RequirePackage(bundlePath) is not ResourcePackage package)
        {
            return null;
        }
        AssetHandle handle = package.LoadAssetSync<T>(bundlePath);
        AddReferHandle(refer, handle);
        // With copying, null means that the copy failed or is not a T.
        return isInstantiate ? Copy(handle.AssetObject, bundlePath) as T : handle.GetAssetObject<T>();
    }

    public AssetHandle? LoadAssetAsync<T>(object? refer, string bundlePath, Action<T?>? onLoaded, bool isInstantiate) where T : class
    {
        if (RequirePackage(bundlePath) is not ResourcePackage package)
        {
            return null;
        }
        AssetHandle handle = package.LoadAssetAsync<T>(bundlePath);
        AddReferHandle(refer, handle);
        handle.Completed += loaded =>
        {
            if (isInstantiate)
            {
                // Unlike in LoadAssetAsync_Lua, the copy is delivered during the completion
                // itself, not on a later frame.
                if (Copy(loaded.AssetObject, bundlePath) is T copy)
                {
                    onLoaded?.Invoke(copy);
                }
            }
            else
            {
                onLoaded?.Invoke(loaded.GetAssetObject<T>());
            }
            onLoaded = null;
        };
        return handle;
    }

    /// <summary>Every asset of the bundle holding <paramref name="path"/>, as scene-object templates, by object name.</summary>
    public void LoadAllAssetsAsync_lua(string path, Action<string, object>? onLoading, Action? onLoaded)
    {
        // Without a package neither callback runs, so a caller waiting for onLoaded is not told.
        if (RequirePackage(path) is not ResourcePackage package)
        {
            return;
        }
        package.LoadAllAssetsAsync<GameObject>(path).Completed += handle =>
        {
            foreach (object asset in handle.AllAssetObjects)
            {
                onLoading?.Invoke(NameOf(asset), asset);
            }
            onLoaded?.Invoke();
        };
    }

    /// <summary>
    /// Every asset of type T of the bundle holding <paramref name="path"/>, delivered under its asset path
    /// without extension (so "Assets/Lua/UI/Login.txt" arrives as "Assets/Lua/UI/Login").
    /// </summary>
    public void LoadAllAssetsAsync_lua<T>(string path, Action<string, T>? onLoading, Action? onLoaded) where T : class
    {
        if (RequirePackage(path) is not ResourcePackage package)
        {
            return;
        }
        // Asset i is paired with path i below, so this relies on both lists having the same order.
        string[] mainAssetPaths = package.GetBundleMainAssetPaths(path);
        package.LoadAllAssetsAsync<T>(path).Completed += handle =>
        {
            IReadOnlyList<object> assets = handle.AllAssetObjects;
            for (int i = 0; i < assets.Count; i++)
            {
                // A mismatch ends the delivery: assets before it have already been handed out, and
                // onLoaded is not called.
                if (i >= mainAssetPaths.Length || assets[i] is not T asset)
                {
                    Debug.LogError($"Loading all assets of the bundle holding {path}: asset {i} has no main-asset path or is not a {typeof(T).Name}.");
                    return;
                }
                string assetPath = mainAssetPaths[i];
                // An asset whose name does not occur in its path, compared with case, is skipped
                // without a message, and the loop goes on.
                if (assetPath.Contains(NameOf(asset), StringComparison.Ordinal))
                {
                    // Only the last extension goes: "UI/Login.lua.txt" is delivered as
                    // "UI/Login.lua". A path without a dot stays whole.
                    int dot = assetPath.LastIndexOf('.');
                    onLoading?.Invoke(dot < 0 ? assetPath : assetPath[..dot], asset);
                }
            }
            onLoaded?.Invoke();
        };
    }

    /// <summary>
    /// The package answers an unknown path with an empty AssetPath. Before initialisation no path
    /// is valid.
    /// </summary>
    public bool IsPathValid(string bundlePath) => m_resPackage != null && m_resPackage.GetAssetInfo(bundlePath).AssetPath.Length > 0;

    public void ReleaseReferHandle(object? refer)
    {
        // A null owner stands for the loads made without one and releases all of them together.
        if (referHandleDicionary.TryGetValue(refer ?? s_noOwner, out List<HandleBase>? handles) && handles.Count > 0)
        {
            foreach (HandleBase handle in handles)
            {
                handle.Release();
            }
            referHandleDicionary.Remove(refer ?? s_noOwner);
        }
    }

    public void ReleaseReferSingleHandle(object? refer, HandleBase? handle)
    {
        if (handle != null && referHandleDicionary.TryGetValue(refer ?? s_noOwner, out List<HandleBase>? handles))
        {
            // A handle that is not recorded under this owner is left alone, so a wrong owner or a
            // second call releases nothing.
            int index = handles.FindIndex(h => ReferenceEquals(h, handle));
            if (index >= 0)
            {
                handle.Release();
                // The owner's entry stays even when its list is now empty, and takes the owner's
                // next handle.
                handles.RemoveAt(index);
            }
        }
    }

    // ----- text renderer: the hooks initialisation installs; what they load is released with the label -----

    /// <summary>The inline sprite a rich text names: "Assets/Res/Font/Emoji/{name}.asset", owned by the text component.</summary>
    public Sprite? LoadInlineSprite(Text text, int code, string name) =>
        LoadAssetSync<Sprite>(text, string.Format(EMOJI_SPRITE_PATH, name), false);

    /// <summary>The font material a rich text names: "Assets/Res/Font/{name}.mat", owned by the text component; none outside play.</summary>
    public Material? LoadFontMaterial(Text text, string name) =>
        Application.isPlaying ? LoadAssetSync<Material>(text, string.Format(FONT_MATERIAL_PATH, name), false) : null;

    private void AddReferHandle(object? refer, HandleBase handle)
    {
        object owner = refer ?? s_noOwner;
        if (!referHandleDicionary.TryGetValue(owner, out List<HandleBase>? handles))
        {
            handles = [];
            referHandleDicionary.Add(owner, handles);
        }
        // A handle stands at most once in an owner's list, so ReleaseReferHandle releases it once
        // for that owner.
        if (handles.Contains(handle))
        {
            Debug.LogWarning("repeat add handle !!!");
            return;
        }
        handles.Add(handle);
    }

    /// <summary>
    /// Logs the missing package here, so callers only have to turn the null into their own early
    /// return.
    /// </summary>
    private ResourcePackage? RequirePackage(string path)
    {
        if (m_resPackage == null)
        {
            Debug.LogError($"The resource package is not initialised; cannot load {path}.");
        }
        return m_resPackage;
    }

    /// <summary>The type a script's type name loads as; types whose decoder has not been registered load as raw data.</summary>
    internal static Type TypeOf(string? assetType) => assetType switch
    {
        "TextAsset" => typeof(TextAsset),
        "SpriteAtlas" or "SpineSkinData" or "DialogueTree" or "Material" or "AnimationClip" or "SkeletonDataAsset" or "PersonSkinData" or "DogSkinData" or "SpineJsonDataSplit" => AssetTypes.Find(assetType) ?? typeof(RawAsset),
        "Texture2D" => typeof(Texture2D),
        "Sprite" => typeof(Sprite),
        _ => typeof(GameObject),
    };

    private static object? Copy(object? asset, string path)
    {
        // The object must be an engine object and also test as true. Anything else is logged and
        // gives null, which callers take as a failed copy.
        if (asset is EngineObject original && original)
        {
            return Instantiate(original);
        }
        Debug.LogError($"Cannot make a copy of {path}: {(asset == null ? "it did not load" : $"a {asset.GetType().Name} cannot be copied")}.");
        return null;
    }

    /// <summary>
    /// Gives the name handed to scripts and the one looked for in an asset's path, so a change here
    /// also changes which assets the typed bundle load delivers.
    /// </summary>
    private static string NameOf(object asset) => asset switch
    {
        EngineObject engineObject => engineObject.name,
        RawAsset raw => raw.name,
        _ => asset.ToString() ?? string.Empty,
    };
}
