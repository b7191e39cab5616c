using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.Animations;

/// <summary>
/// One body part of an outfit: the variant worn ("p", empty when none), the skin package that holds
/// it ("n"), its tint ("c", written only when not white) and colours per attachment ("att").
/// </summary>
public class Part
{
    private static readonly byte[] WHITE = [255, 255, 255, 255];

    private string _p = "";
    private string? _n;

    [JsonProperty("c", Order = 2)]
    public byte[]? c = (byte[])WHITE.Clone();

    [JsonProperty("att", Order = 3)]
    public Dictionary<string, byte[]>? att;

    public Part()
    {
    }

    public Part(string p, string? n)
    {
        _p = p;
        _n = n;
        c = (byte[])WHITE.Clone();
    }

    [JsonProperty("p", Order = 0)]
    public string p
    {
        get => _p;
        set => _p = value ?? "";
    }

    [JsonProperty("n", Order = 1)]
    public string? n
    {
        get => _n;
        set => _n = value;
    }

    /// <summary>The serializer writes "c" only when this is true.</summary>
    public bool ShouldSerializec() => c != null && c.Any(b => b != 255);

    /// <summary>Takes the other part's values; the colour arrays are shared, not copied.</summary>
    public void Copy(Part part)
    {
        ArgumentNullException.ThrowIfNull(part);
        _p = part._p;
        _n = part._n;
        c = part.c;
        att = part.att;
    }

    public static byte[] Color2Array(Color c)
    {
        Color32 c32 = c;
        return [c32.r, c32.g, c32.b, c32.a];
    }

    /// <summary>Each byte over 255; none or fewer than four bytes is opaque white.</summary>
    public static Color Array2Color(byte[]? a) =>
        a is { Length: >= 4 } ? new Color(a[0] / 255f, a[1] / 255f, a[2] / 255f, a[3] / 255f) : Color.white;

    /// <summary>Stores the colour of one attachment; white removes it.</summary>
    public void SetAttColor(string key, Color c)
    {
        att ??= [];
        byte[] bytes = Color2Array(c);
        if (bytes.All(b => b == 255))
        {
            att.Remove(key);
        }
        else
        {
            att[key] = bytes;
        }
    }

    public Color GetAttColor(string name)
    {
        att ??= [];
        return Array2Color(att.GetValueOrDefault(name));
    }
}
