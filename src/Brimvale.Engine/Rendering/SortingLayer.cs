namespace Brimvale.Engine;

/// <summary>
/// The named sorting layers, in drawing order (first drawn first). "Default" and "UI" always exist;
/// the game may define its list with <see cref="Define"/>.
/// </summary>
public static class SortingLayer
{
    public const int DEFAULT_ID = 0;

    private static readonly string[] s_defaults = { "Default", "UI" };
    private static List<string> s_layers = new(s_defaults);

    public static string[] layers => s_layers.ToArray();

    /// <summary>Sets the layers in drawing order; "Default" is added first when missing, and "UI" last.</summary>
    public static void Define(params string[] names)
    {
        var list = new List<string>();
        foreach (string name in s_defaults.Take(1).Concat(names).Append("UI"))
        {
            if (!list.Contains(name))
            {
                list.Add(name);
            }
        }
        s_layers = list;
    }

    /// <summary>The id of a layer by name, or -1 when there is no such layer. Ids are positions in the list.</summary>
    public static int NameToID(string name) => s_layers.IndexOf(name);

    public static string IDToName(int id) => id >= 0 && id < s_layers.Count ? s_layers[id] : string.Empty;

    /// <summary>The drawing rank of a layer (higher is drawn later).</summary>
    public static int GetLayerValueFromID(int id) => id;

    public static int GetLayerValueFromName(string name) => Math.Max(0, NameToID(name));

    internal static int NameToIDOrDefault(string name, EngineObject owner)
    {
        int id = NameToID(name);
        if (id < 0)
        {
            Debug.LogWarning($"Sorting layer \"{name}\" of '{owner.name}' does not exist; using \"Default\". Known: {string.Join(", ", s_layers)}.");
            return DEFAULT_ID;
        }
        return id;
    }

    internal static void Reset() => s_layers = new List<string>(s_defaults);
}
