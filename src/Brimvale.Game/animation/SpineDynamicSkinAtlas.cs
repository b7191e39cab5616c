/*
 * Dynamic skins reach a skeleton here when SpineUtils finds no skin of the wanted name and the
 * part names a package. SetDynamicSkin takes the package from the static buffer or loads it, then
 * MergeSkinAtlas extends the reader and the SkeletonData. The caller looks the skin up again
 * straight afterwards, so loading and merging are synchronous. Static state tracks loaded
 * packages, while each component tracks what it has merged.
 */
using Brimvale.Engine;
using Brimvale.Resources;
using Brimvale.Skeletal;

namespace Brimvale.Animations;

/// <summary>
/// Merges dynamic skin packages into the skeleton data of the object's skeleton on request: their
/// atlas, skins and deform keys. A package loads once for all components and stays merged.
/// </summary>
public sealed class SpineDynamicSkinAtlas : MonoBehaviour
{
    /// <summary>
    /// Keyed by package name alone, without basePath, so a name already buffered is served
    /// whichever folder a component points to.
    /// </summary>
    public static Dictionary<string, SpineJsonDataSplit?>? s_dynamicSkinsBuff;

    /// <summary>
    /// Packages this component has merged; a name found here makes SetDynamicSkin return at once.
    /// </summary>
    public Dictionary<string, SpineJsonDataSplit>? m_dynamicSkins;
    public SkeletonDataAsset? m_mainDataAsset;
    public Action? action;
    public bool isBack;
    public bool refrshAnim;
    public bool repacked;
    public SpineSkinData? skinData;
    public Dictionary<string, Part>? skinDataDict;
    public string basePath = "Assets/Res/Spine/ZEDOvivod_basic/";

    public string BasePath
    {
        get => basePath;
        set => basePath = value;
    }

    protected override void Start() => InitData();

    /// <summary>Loads the package <paramref name="_name"/> (once) and merges it into this skeleton's data.</summary>
    public void SetDynamicSkin(string? _name, Action? _cb)
    {
        InitData();
        if (string.IsNullOrEmpty(_name) || m_dynamicSkins!.ContainsKey(_name))
        {
            return;
        }
        if (_cb != null)
        {
            action = _cb;
        }
        // With the default basePath, "hat" loads "Assets/Res/Spine/ZEDOvivod_basic/hat/hat.Asset".
        if (!s_dynamicSkinsBuff!.TryGetValue(_name, out SpineJsonDataSplit? package) || !package)
        {
            package = YooManager.Instance.LoadAssetSync<SpineJsonDataSplit>(this, basePath + _name + "/" + _name + ".Asset", false);
            if (package != null)
            {
                s_dynamicSkinsBuff.TryAdd(_name, package);
            }
        }
        if (package)
        {
            MergeSkinAtlas(_name, package!);
        }
    }

    public void SetSkinCallInfo(SpineSkinData? _skinData, Dictionary<string, Part>? _skinDataDict, bool _isBack, bool _refrshAni, bool _repacked)
    {
        skinData = _skinData;
        skinDataDict = _skinDataDict;
        isBack = _isBack;
        refrshAnim = _refrshAni;
        repacked = _repacked;
    }

    /// <summary>
    /// Safe to repeat, as it fills only what is still null. SetDynamicSkin calls it too because
    /// SpineUtils may add the component and use it in the same call, before Start has run.
    /// </summary>
    public void InitData()
    {
        s_dynamicSkinsBuff ??= [];
        m_dynamicSkins ??= [];
        if (m_mainDataAsset == null)
        {
            m_mainDataAsset = GetComponent<SkeletonRenderer>()?.skeletonDataAsset;
        }
    }

    public void MergeSkinAtlas(string _name, SpineJsonDataSplit package)
    {
        if (m_mainDataAsset is null)
        {
            return;
        }
        SkeletonJson reader = m_mainDataAsset.GetJsonReader();
        if (package.atlasAsset != null)
        {
            // Added before any skin is read, because the skins' images lie in this atlas.
            reader.AddAtlas(package.atlasAsset.atlas);
        }
        SkeletonData? data = m_mainDataAsset.GetSkeletonData(true);
        List<object?>? skins = package.GetSkin();
        if (data is null || skins is null)
        {
            // Leaves the package unrecorded in m_dynamicSkins, so a later request tries the merge
            // again.
            return;
        }
        try
        {
            foreach (object? skinJson in skins)
            {
                Skin skin = reader.ReadSkin(skinJson, data);
                // Another skeleton on the same data may have merged the package already.
                if (skin.name != "default" && data.FindSkin(skin.name) is null)
                {
                    data.skins.Add(skin);
                }
            }
            data.TrimSkins();
            // Runs after the loop, when every skin of the package that a linked mesh could refer
            // to has been read.
            reader.ResolveLinkedMeshes(data);
        }
        catch (SkeletonDataException e)
        {
            // The skins read before the fault stay; the package counts as merged so it is not read again.
            Debug.LogError($"The skin package {_name}: {e.Message}");
        }
        m_dynamicSkins![_name] = package;
        if (package.GetAnimationsDeform() is not { } deforms)
        {
            return;
        }
        foreach ((string animation, object? value) in deforms)
        {
            // Expected shape is {"walk": {"deform": {...}}}; entries without "deform" are skipped.
            if (value is Dictionary<string, object?> map && map.TryGetValue("deform", out object? deform))
            {
                // Caught per animation, so one unreadable deform does not stop the others.
                try
                {
                    reader.ReadAnimationDeform(animation, deform, data);
                }
                catch (SkeletonDataException e)
                {
                    Debug.LogError($"The skin package {_name}: {e.Message}");
                }
            }
        }
        GetComponent<SkeletonAnimation>()?.AnimationState?.AnimationsChanged();
    }
}
