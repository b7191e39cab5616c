using Brimvale.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Animations;

/// <summary>
/// An outfit: a JSON object from part name to <see cref="Part"/>, kept as text and parsed on demand.
/// Wearing "jacket" or "pants" takes off "suit", and wearing "suit" takes off both.
/// </summary>
public class SpineSkinData : EngineObject
{
    private static readonly JsonSerializerSettings CUSTOM_SETTINGS = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        DefaultValueHandling = DefaultValueHandling.IgnoreAndPopulate,
        Formatting = Formatting.None,
    };

    // Records that carry an outfit (dialogue statements) write it as {"_json_data": "..."}.
    [SerializeField]
    [JsonProperty("_json_data")]
    private string? _json_data;
    private Dictionary<string, Part>? _parts_list;

    /// <summary>The outfit as JSON; an empty text stores none. Setting it drops the parsed parts.</summary>
    [JsonIgnore]
    public string? json_data
    {
        get => _json_data;
        set
        {
            _json_data = string.IsNullOrEmpty(value) ? null : value;
            _parts_list = null;
        }
    }

    /// <summary>
    /// The parts parsed from <see cref="json_data"/> (none without it). Text that is not a JSON object
    /// of parts is an error naming the asset and the field.
    /// </summary>
    [JsonIgnore]
    public Dictionary<string, Part>? parts_list
    {
        get
        {
            if ((_parts_list == null || _parts_list.Count == 0) && _json_data != null)
            {
                _parts_list = Parse(_json_data);
            }
            return _json_data == null ? null : _parts_list;
        }
    }

    /// <summary>Wears <paramref name="value"/> on part <paramref name="name"/>; false when there is no outfit or nothing changes.</summary>
    public bool SetIndexVlaue(string name, string? value, string? file)
    {
        if (value == null || json_data == null)
        {
            return false;
        }
        Part part = GetPart(name, true)!;
        if (part.p == value)
        {
            return false;
        }
        part.p = value;
        part.n = file;
        if (value.Length > 0)
        {
            if (name is "jacket" or "pants")
            {
                ResetPart("suit");
            }
            else if (name == "suit")
            {
                ResetPart("jacket");
                ResetPart("pants");
            }
        }
        json_data = GetCustomSerializeJson(parts_list!);
        return true;
    }

    /// <summary>The variant worn on the part, or none.</summary>
    public string? GetIndexVlaue(string name) =>
        json_data != null && parts_list!.TryGetValue(name, out Part? part) && part.p.Length > 0 ? part.p : null;

    /// <summary>The part, made empty and added when missing and <paramref name="create"/>; none without an outfit.</summary>
    public Part? GetPart(string name, bool create)
    {
        Dictionary<string, Part>? parts = parts_list;
        if (parts == null)
        {
            return null;
        }
        if (!parts.TryGetValue(name, out Part? part) && create)
        {
            part = new Part("", null);
            parts[name] = part;
        }
        return part;
    }

    public string GetLauJsonVlaue() => GetCustomSerializeJson(parts_list ?? []);

    /// <summary>
    /// The worn parts (non-empty "p", in map order) as compact JSON: none and default values left
    /// out, "c" only when not white. A part with an empty "att" loses it.
    /// </summary>
    public static string GetCustomSerializeJson(Dictionary<string, Part> list)
    {
        var worn = new Dictionary<string, Part>();
        foreach ((string name, Part part) in list)
        {
            if (string.IsNullOrEmpty(part.p))
            {
                continue;
            }
            if (part.att is { Count: 0 })
            {
                part.att = null;
            }
            worn[name] = part;
        }
        return JsonConvert.SerializeObject(worn, CUSTOM_SETTINGS);
    }

    private void ResetPart(string name)
    {
        if (parts_list!.TryGetValue(name, out Part? part))
        {
            part.p = "";
            part.c = null;
            part.att = null;
        }
    }

    private Dictionary<string, Part> Parse(string json)
    {
        JToken token;
        try
        {
            token = JToken.Parse(json);
        }
        catch (JsonReaderException e)
        {
            throw new InvalidDataException($"{name}: json_data is not valid JSON ({e.Message})");
        }
        if (token is not JObject)
        {
            throw new InvalidDataException($"{name}: json_data must be an object from part name to part, not {token.Type.ToString().ToLowerInvariant()}");
        }
        try
        {
            return JsonConvert.DeserializeObject<Dictionary<string, Part>>(json) ?? [];
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name}: json_data holds a part that cannot be read ({e.Message})");
        }
    }
}
