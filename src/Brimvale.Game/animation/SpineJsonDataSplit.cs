using System.Text;
using Brimvale.Engine;
using Brimvale.Services;
using Brimvale.Skeletal;

namespace Brimvale.Animations;

/// <summary>
/// A dynamic skin package: skins in the JSON skin format and deform keys by animation, each as
/// UTF-8 JSON compressed with <see cref="LZMASDK.CompressMemoryLZMA(byte[])"/>, and the atlas of
/// their images. Decoded on first use; bytes that do not decode give none (with a warning naming the
/// package and the field), so a broken package adds no skins.
/// </summary>
public sealed class SpineJsonDataSplit : EngineObject
{
    public byte[] skinByte = [];
    public byte[] animationsDeformByte = [];
    public AtlasAsset? atlasAsset;
    public List<object?>? skins;
    public Dictionary<string, object?>? animationsDeform;

    public List<object?>? GetSkin() => skins ??= Byte2Data(skinByte, nameof(skinByte)) as List<object?>;

    public Dictionary<string, object?>? GetAnimationsDeform() =>
        animationsDeform ??= Byte2Data(animationsDeformByte, nameof(animationsDeformByte)) as Dictionary<string, object?>;

    /// <summary>The JSON value packed in <paramref name="bytes"/>; none for no bytes or bytes that do not decode.</summary>
    public object? Byte2Data(byte[]? bytes) => Byte2Data(bytes, "bytes");

    private object? Byte2Data(byte[]? bytes, string field)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return null;
        }
        try
        {
            return JsonTree.Parse(Encoding.UTF8.GetString(LZMASDK.DecompressMemoryZMA(bytes)));
        }
        catch (Exception e)
        {
            Debug.LogWarning($"The skin package {name}: {field} could not be read ({e.GetType().Name}: {e.Message}); it adds nothing.");
            return null;
        }
    }
}
