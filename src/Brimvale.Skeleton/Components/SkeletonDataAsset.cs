using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>
/// A skeleton file with its atlases, read into <see cref="SkeletonData"/> on first use. A file that
/// cannot be read logs the fault (asset and field) and gives none; data read before stays.
/// </summary>
public sealed class SkeletonDataAsset : EngineObject
{
    private SkeletonData? m_data;
    private SkeletonJson? m_reader;

    public SkeletonDataAsset(string skeletonJson, params AtlasAsset[] atlasAssets)
    {
        this.skeletonJson = skeletonJson ?? throw new ArgumentNullException(nameof(skeletonJson));
        this.atlasAssets.AddRange(atlasAssets);
    }

    public string skeletonJson { get; private set; }

    public List<AtlasAsset> atlasAssets { get; } = [];

    /// <summary>Skeleton units (pixels) per world unit are 1 / scale.</summary>
    public float scale { get; set; } = 0.01f;

    /// <summary>The data, read once; <paramref name="quiet"/> keeps a fault out of the log.</summary>
    public SkeletonData? GetSkeletonData(bool quiet)
    {
        if (m_data != null)
        {
            return m_data;
        }
        try
        {
            SkeletonJson reader = GetJsonReader();
            m_data = reader.ReadSkeletonData(skeletonJson);
        }
        catch (SkeletonDataException e)
        {
            if (!quiet)
            {
                Debug.LogError(e.Message);
            }
        }
        return m_data;
    }

    /// <summary>The reader that read the data, which adds skins and deform keys to it later.</summary>
    public SkeletonJson GetJsonReader() =>
        m_reader ??= new SkeletonJson(atlasAssets.Select(a => a.atlas).ToArray()) { assetName = name };

    /// <summary>
    /// Replaces the file; the next read uses it. When it cannot be read the data read before stays,
    /// and the fault is thrown to the caller.
    /// </summary>
    public void Reload(string newJson)
    {
        SkeletonData data = GetJsonReader().ReadSkeletonData(newJson);
        skeletonJson = newJson;
        m_data = data;
    }
}
