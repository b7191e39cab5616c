using Newtonsoft.Json;

namespace Brimvale.Script;

/// <summary>
/// Builds the JSON payloads of SDK events: an object with keys in insertion order, or a list.
/// Entries with a null value are never added, so they are absent from the JSON.
/// </summary>
public sealed class MsgBridge
{
    private readonly OrderedDictionary<string, object>? dic;
    private readonly List<object>? list;

    public MsgBridge(bool isList)
    {
        if (isList)
        {
            list = new List<object>();
        }
        else
        {
            dic = new OrderedDictionary<string, object>();
        }
    }

    public static MsgBridge Builder() => new(false);

    public static MsgBridge ListBuilder() => new(true);

    /// <summary>Adds the entry unless the value is null; a key already present throws.</summary>
    public MsgBridge Add(string key, object? value)
    {
        if (value is not null)
        {
            Map.Add(key, Unwrap(value));
        }
        return this;
    }

    /// <summary>Appends the value unless it is null; a bridge is appended as its object or list.</summary>
    public MsgBridge Add(object? value)
    {
        if (value is not null)
        {
            List.Add(Unwrap(value));
        }
        return this;
    }

    public MsgBridge Del(string key)
    {
        Map.Remove(key);
        return this;
    }

    /// <summary>Adds or replaces the entry unless the value is null.</summary>
    public MsgBridge Mod(string key, object? value)
    {
        if (value is not null)
        {
            Map[key] = Unwrap(value);
        }
        return this;
    }

    /// <summary>Compact JSON: no spaces, keys in insertion order, non-ASCII characters as they are.</summary>
    public string Json() => JsonConvert.SerializeObject((object?)list ?? dic, Formatting.None);

    /// <summary>The object's entries (none in list mode).</summary>
    public IDictionary<string, object>? Dec() => dic;

    /// <summary>The JSON object text as a map of parsed values; null text gives null.</summary>
    public static Dictionary<string, object>? Dic(string? args) =>
        args is null ? null : JsonConvert.DeserializeObject<Dictionary<string, object>>(args);

    public static Dictionary<string, T>? Dic<T>(string? args) =>
        args is null ? null : JsonConvert.DeserializeObject<Dictionary<string, T>>(args);

    private OrderedDictionary<string, object> Map =>
        dic ?? throw new InvalidOperationException("This bridge is a list: add values without keys.");

    private List<object> List =>
        list ?? throw new InvalidOperationException("This bridge is an object: add values with keys.");

    private static object Unwrap(object value) => value is MsgBridge bridge ? (object?)bridge.dic ?? bridge.list! : value;
}
