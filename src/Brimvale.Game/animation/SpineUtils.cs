using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Script;
using Brimvale.Skeletal;
using AnimationState = Brimvale.Skeletal.AnimationState;

namespace Brimvale.Animations;

/// <summary>
/// Dresses skeletons: composes the skins of an outfit's parts (front or back view) into one skin,
/// repacks it into one texture, caches it by outfit and view, and puts it on; plays animations with
/// a completion event to the scripts; orders render separators by slot.
/// </summary>
public sealed class SpineUtils : Singleton<SpineUtils>
{
    public static Dictionary<string, Skin>? cacheSkins;

    private const string REPACKED_SKIN = "Repacked skin";
    private const int REPACK_SIZE = 1024;
    private const int REPACK_PADDING = 2;

    /// <summary>
    /// Composes and wears <paramref name="skinData"/>. An outfit whose JSON cannot be read is logged
    /// and the skeleton keeps the look it had.
    /// </summary>
    public static void RefreshSkin(SkeletonRenderer skeletonComponent, SpineSkinData skinData, bool isBack, bool refrshAnim, bool repacked)
    {
        Skin? skin;
        try
        {
            skin = CacheNewSkin(skeletonComponent, skinData, isBack, repacked);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError(e.Message);
            return;
        }
        RefreshSkinAnim(skeletonComponent, skin, skinData, null, isBack, refrshAnim, repacked);
    }

    /// <summary>Composes the parts of <paramref name="skinData"/>, always repacked and never cached, and wears them.</summary>
    public static void RefreshSkinJson(SkeletonRenderer skeletonComponent, Dictionary<string, Part> skinData, bool isBack, bool refrshAnim)
    {
        Skin skin = Repack(skeletonComponent, SkinArray2Skin(skeletonComponent, skinData, isBack));
        RefreshSkinAnim(skeletonComponent, skin, null, skinData, isBack, refrshAnim, true);
    }

    public static SpineSkinData? DeserializeSpineSkinData(string? src) =>
        src is null ? null : new SpineSkinData { json_data = src };

    /// <summary>
    /// Plays <paramref name="name"/> on track 0 in place of everything; the first completion raises
    /// the state's id to the scripts. -1 without an object or an animated skeleton on it.
    /// </summary>
    public static int PlayAnimation(GameObject? go, string name, bool isLoop, bool isSetupPose)
    {
        if (go == null || go.GetComponent<SkeletonAnimation>() is not { AnimationState: { } state } animation)
        {
            return -1;
        }
        state.RemoveAllHandlers();
        if (isSetupPose)
        {
            TrackEntryDelegate? onStart = null;
            onStart = _ =>
            {
                animation.skeleton?.SetToSetupPose();
                state.Start -= onStart;
            };
            state.Start += onStart;
        }
        int id = state.GetHashCode();
        TrackEntryDelegate? onComplete = null;
        onComplete = _ =>
        {
            state.Complete -= onComplete;
            XLuaManager.Instance.DispathcLuaEvent(id);
        };
        state.Complete += onComplete;
        state.ClearTracks();
        state.AddAnimation(0, name, isLoop, 0f);
        return id;
    }

    /// <summary>The separator slots: the named slots (in order) that show an attachment now.</summary>
    public static void RefreshSeparatorSlot(SkeletonRenderer skeletonAnimation, List<List<string>> slots)
    {
        skeletonAnimation.separatorSlots.Clear();
        if (skeletonAnimation.skeleton is not { } skeleton)
        {
            return;
        }
        foreach (List<string> group in slots)
        {
            foreach (string slotName in group)
            {
                if (!string.IsNullOrEmpty(slotName) && skeleton.FindSlot(slotName) is { attachment: not null } slot)
                {
                    skeletonAnimation.separatorSlots.Add(slot);
                }
            }
        }
    }

    /// <summary>
    /// Sorting orders by slot name: the first part (or <paramref name="root"/> without a separator)
    /// takes "other", part i + 1 the order of separator slot i. A missing name is an error.
    /// </summary>
    public static void RefreshSeparatorSlotOrder(SkeletonRenderer skeletonAnimation, SkeletonRenderSeparator? srs, MeshRenderer? root, Dictionary<string, int> dictOrder)
    {
        bool separated = srs != null && srs.enabled && srs.partsRenderers.Count > 0;
        if (separated)
        {
            srs!.partsRenderers[0].meshRenderer.sortingOrder = Order(dictOrder, "other");
        }
        else if (root != null)
        {
            root.sortingOrder = Order(dictOrder, "other");
        }
        if (srs is null)
        {
            return;
        }
        for (int i = 0; i < skeletonAnimation.separatorSlots.Count; i++)
        {
            while (srs.partsRenderers.Count < i + 2)
            {
                srs.AddPartsRenderer(5);
            }
            MeshRenderer part = srs.partsRenderers[i + 1].meshRenderer;
            part.sortingOrder = Order(dictOrder, skeletonAnimation.separatorSlots[i].data.name);
            part.renderingLayerMask = srs.partsRenderers[0].meshRenderer.renderingLayerMask;
        }
    }

    /// <summary>The composed skin of the outfit and view, from the cache or made (and repacked unless <paramref name="repacked"/>) and cached.</summary>
    public static Skin CacheNewSkin(SkeletonRenderer component, SpineSkinData skinData, bool isBack, bool repacked)
    {
        Span<char> hex = stackalloc char[32];
        WriteCacheKey(skinData, isBack, hex);
        if (cacheSkins != null && cacheSkins.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(hex, out Skin? cached))
        {
            return cached;
        }
        string key = new(hex);
        Skin skin = SkinArray2Skin(component, skinData.parts_list, isBack);
        if (!repacked)
        {
            skin = Repack(component, skin);
        }
        cacheSkins ??= [];
        cacheSkins.TryAdd(key, skin);
        return cacheSkins[key];
    }

    /// <summary>MD5 of "B_" or "F_", the outfit asset's name and its JSON, as 32 lower-case hex digits.</summary>
    public static string CacheKey(SpineSkinData skinData, bool isBack)
    {
        Span<char> hex = stackalloc char[32];
        WriteCacheKey(skinData, isBack, hex);
        return new string(hex);
    }

    /// <summary>The cache key into <paramref name="hex"/>, without allocating: a cached outfit costs only the lookup.</summary>
    private static void WriteCacheKey(SpineSkinData skinData, bool isBack, Span<char> hex)
    {
        string name = skinData.name, json = skinData.json_data ?? "";
        int length = 2 + Encoding.UTF8.GetMaxByteCount(name.Length + json.Length);
        byte[] rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            int n = Encoding.UTF8.GetBytes(isBack ? "B_" : "F_", rented);
            n += Encoding.UTF8.GetBytes(name, rented.AsSpan(n));
            n += Encoding.UTF8.GetBytes(json, rented.AsSpan(n));
            Span<byte> digest = stackalloc byte[16];
            MD5.HashData(rented.AsSpan(0, n), digest);
            Convert.TryToHexStringLower(digest, hex, out _);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Merges the skins named "front/part/variant" (or "back/...") of the worn parts, in map order, with their tints.</summary>
    public static Skin SkinArray2Skin(SkeletonRenderer component, Dictionary<string, Part>? parts, bool isBack)
    {
        var newSkin = new Skin("newSkin");
        SkeletonData? data = component.skeleton?.data;
        if (data is null || parts is null)
        {
            return newSkin;
        }
        string view = isBack ? "back" : "front";
        foreach ((string partName, Part part) in parts)
        {
            if (string.IsNullOrEmpty(part.p))
            {
                continue;
            }
            string skinName = view + "/" + partName + "/" + part.p;
            Skin? found = data.FindSkin(skinName);
            if (found is null)
            {
                if (string.IsNullOrEmpty(part.n))
                {
                    continue;
                }
                CreateSpineDynamicSkinAtlas(component, part.n);
                found = data.FindSkin(skinName);
                if (found is null)
                {
                    continue;
                }
            }
            newSkin.AddSkin(found, ToColor32(part.c), part.att?.ToDictionary(kv => kv.Key, kv => ToColor32(kv.Value)));
        }
        return newSkin;
    }

    /// <summary>Wears the skin, turns the animation on track 0 to the view when asked, and clears the repack cache.</summary>
    public static void RefreshSkinAnim(SkeletonRenderer component, Skin? skin, SpineSkinData? skinData, Dictionary<string, Part>? skinDataDict, bool isBack, bool refrshAnim, bool repacked)
    {
        if (skin is null)
        {
            SetDynamicSkinCallInfo(component, skinData, skinDataDict, isBack, refrshAnim, repacked);
            return;
        }
        if (component.skeleton is not { } skeleton)
        {
            return;
        }
        skeleton.SetSkin(skin);
        skeleton.SetSlotsToSetupPose();
        AnimationState? state = GetAnimationState(component);
        if (refrshAnim)
        {
            TrackEntry entry = state?.GetCurrent(0)
                ?? throw new InvalidOperationException($"{component.gameObject.name}: the view can only follow the animation on track 0, and none plays there.");
            string name = entry.animation.name;
            if (isBack && !name.Contains("B_", StringComparison.Ordinal))
            {
                state!.SetAnimation(0, "B_" + name, true);
            }
            else if (!isBack && name.Contains("B_", StringComparison.Ordinal))
            {
                state!.SetAnimation(0, name.Replace("B_", "", StringComparison.Ordinal), true);
            }
            state!.Apply(skeleton);
        }
        else
        {
            state?.Apply(skeleton);
        }
        SkinRepacker.ClearCache();
    }

    public static void CreateSpineDynamicSkinAtlas(Component component, string name)
    {
        SpineDynamicSkinAtlas atlas = component.GetComponent<SpineDynamicSkinAtlas>() ?? component.gameObject.AddComponent<SpineDynamicSkinAtlas>();
        atlas.SetDynamicSkin(name, null);
    }

    public static void SetDynamicSkinCallInfo(Component component, SpineSkinData? skinData, Dictionary<string, Part>? skinDataDict, bool isBack, bool refrshAnim, bool repacked)
    {
        GameObject? go = component.GetComponent<SkeletonRenderer>()?.gameObject;
        go?.GetComponent<SpineDynamicSkinAtlas>()?.SetSkinCallInfo(skinData, skinDataDict, isBack, refrshAnim, repacked);
    }

    public static AnimationState? GetAnimationState(Component component) => (component as SkeletonAnimation)?.AnimationState;

    private static Skin Repack(SkeletonRenderer component, Skin skin)
    {
        Material? material = component.skeletonDataAsset?.atlasAssets.FirstOrDefault()?.PrimaryMaterial;
        if (material is null)
        {
            return skin;
        }
        return SkinRepacker.GetRepackedSkin(skin, REPACKED_SKIN, material, out _, out _, REPACK_SIZE, REPACK_PADDING, TextureFormat.RGBA32, false);
    }

    private static Color32 ToColor32(byte[]? c) => c is { Length: >= 4 } ? new Color32(c[0], c[1], c[2], c[3]) : new Color32(255, 255, 255, 255);

    private static int Order(Dictionary<string, int> dictOrder, string key) =>
        dictOrder.TryGetValue(key, out int order) ? order : throw new KeyNotFoundException($"The sorting orders have no entry '{key}'.");
}
