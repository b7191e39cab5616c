namespace Brimvale.Engine;

/// <summary>The 32 object layers by name: the built-in ones, and those the game names with <see cref="SetLayerName"/>.</summary>
public static class LayerMask
{
    private static readonly string[] s_defaults = MakeDefaults();
    private static string[] s_names = (string[])s_defaults.Clone();

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string layerName) => Array.IndexOf(s_names, layerName);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : string.Empty;

    /// <summary>A mask with the bits of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is an index from 0 to 31.");
        }
        s_names[layer] = name ?? string.Empty;
    }

    internal static void Reset() => s_names = (string[])s_defaults.Clone();

    private static string[] MakeDefaults()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
