using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>
/// The decoders that turn an asset's bytes into the object a load asks for. A load by type uses that
/// type's decoder; a load of <see cref="object"/> uses the decoder of the asset's main type name, and
/// gives a <see cref="RawAsset"/> when none is registered. Higher layers add decoders for their types.
/// Decoders run on the main thread. Built in: text and bytes files, PNG and JPEG textures, sprites made
/// of a whole image, WAV, Ogg Vorbis and MP3 sounds, and scene-object templates in the engine's prefab format.
/// </summary>
public static class AssetTypes
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, Func<AssetData, object>> s_byType = [];
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    static AssetTypes()
    {
        Register(nameof(TextAsset), data => new TextAsset(data.Bytes) { name = data.Name });
        Register(nameof(Texture2D), DecodeTexture);
        Register(nameof(Sprite), data =>
        {
            Sprite sprite = Sprite.Create(DecodeTexture(data));
            sprite.name = data.Name;
            return sprite;
        });
        Register(nameof(GameObject), data =>
        {
            GameObject template = PrefabFile.Read(new TextAsset(data.Bytes).text, data.AssetPath);
            template.name = data.Name;
            return template;
        });
        Register(nameof(AudioClip), DecodeAudioClip);
        Register(nameof(RawAsset), data => new RawAsset(data.Name, data.AssetPath, data.AssetType, data.Bytes));
    }

    /// <summary>Registers (or replaces) the decoder of <typeparamref name="T"/>, known in manifests as <paramref name="typeName"/>.</summary>
    public static void Register<T>(string typeName, Func<AssetData, T> decode) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(decode);
        lock (s_lock)
        {
            s_byType[typeof(T)] = data => decode(data);
            s_byName[typeName] = typeof(T);
        }
    }

    private static AudioClip DecodeAudioClip(AssetData data)
    {
        try
        {
            return AudioCodec.Decode(data.Bytes, data.Name);
        }
        catch (InvalidDataException e)
        {
            throw new PackageException($"{data.AssetPath} is not a sound this build can decode: {e.Message}");
        }
    }

    private static Texture2D DecodeTexture(AssetData data)
    {
        var texture = new Texture2D(2, 2) { name = data.Name };
        return texture.LoadImage(data.Bytes) ? texture : throw new PackageException($"{data.AssetPath} is not a PNG or JPEG image this build can decode.");
    }

    /// <summary>The type registered under a main type name, or null.</summary>
    public static Type? Find(string typeName)
    {
        lock (s_lock)
        {
            return s_byName.GetValueOrDefault(typeName);
        }
    }

    public static bool CanDecode(Type type)
    {
        lock (s_lock)
        {
            return type == typeof(object) || s_byType.ContainsKey(type);
        }
    }

    /// <summary>Whether an asset of the given main type belongs in a load of all assets of <paramref name="type"/>.</summary>
    internal static bool Matches(string assetType, Type type) =>
        type == typeof(object) || type == typeof(RawAsset) || (Find(assetType) is Type main && type.IsAssignableFrom(main));

    internal static object Decode(Type type, AssetData data)
    {
        Func<AssetData, object>? decode;
        lock (s_lock)
        {
            Type target = type == typeof(object) ? s_byName.GetValueOrDefault(data.AssetType, typeof(RawAsset)) : type;
            if (!s_byType.TryGetValue(target, out decode))
            {
                throw new PackageException($"No decoder is registered for {type.Name}, so {data.AssetPath} cannot load as one.");
            }
        }
        return decode(data);
    }
}
