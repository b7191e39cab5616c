using System.Text.Json;

namespace Brimvale.SdkSimulator;

/// <summary>
/// Reads one JSON object of a scenario file field by field. Every error names the file and the
/// field's path ("purchases.gem_60.errMsg"); a field nobody asked for is an error too, so that a
/// misspelt name does not pass unnoticed.
/// </summary>
internal sealed class ScenarioReader
{
    private readonly JsonElement m_element;
    private readonly HashSet<string> m_read = new(StringComparer.Ordinal);

    private ScenarioReader(JsonElement element, string file, string path)
    {
        m_element = element;
        this.file = file;
        this.path = path;
    }

    public string file { get; }

    /// <summary>Where this object sits in the file; empty for the top level.</summary>
    public string path { get; }

    public static ScenarioReader Parse(string json, string file)
    {
        JsonElement root;
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The SDK scenario {file} is not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"The SDK scenario {file} must hold one JSON object, not {Kind(root)}.");
        }
        CheckTexts(root, file, string.Empty);
        return new ScenarioReader(root, file, string.Empty);
    }

    /// <summary>
    /// Refuses what the JSON reader lets through but the fields cannot hold: a name given twice in
    /// one object, and texts with an escaped lone surrogate ("\ud800"), which no string can decode.
    /// </summary>
    private static void CheckTexts(JsonElement element, string file, string at)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            Decode(() => element.GetString(), file, at, "holds a text");
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            int index = 0;
            foreach (JsonElement item in element.EnumerateArray())
            {
                CheckTexts(item, file, $"{at}[{index++}]");
            }
        }
        else if (element.ValueKind == JsonValueKind.Object)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty property in element.EnumerateObject())
            {
                string name = Decode(() => property.Name, file, at.Length == 0 ? "(top level)" : at, "has a field name")!;
                string child = at.Length == 0 ? name : at + "." + name;
                if (!names.Add(name))
                {
                    throw new InvalidDataException($"The SDK scenario {file}: field '{child}' is given twice.");
                }
                CheckTexts(property.Value, file, child);
            }
        }
    }

    private static string? Decode(Func<string?> read, string file, string at, string what)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            throw new InvalidDataException($"The SDK scenario {file}: field '{at}' {what} with an escaped lone surrogate (a \\uD800-\\uDFFF escape without its pair).");
        }
    }

    public bool Has(string name) => m_element.TryGetProperty(name, out JsonElement value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>The field, or none when it is absent or null.</summary>
    public JsonElement? Field(string name)
    {
        m_read.Add(name);
        return m_element.TryGetProperty(name, out JsonElement value) && value.ValueKind != JsonValueKind.Null ? value : null;
    }

    public string? Text(string name) => Field(name) is { } value ? TextOf(value, Child(name)) : null;

    public int? Int(string name) => Field(name) is { } value ? IntOf(value, Child(name)) : null;

    public long? Long(string name)
    {
        if (Field(name) is not { } value)
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n) ? n : throw Error(Child(name), "must be an integer", value);
    }

    public bool? Bool(string name) =>
        Field(name) is { } value
            ? value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(Child(name), "must be true or false", value),
            }
            : null;

    /// <summary>A text that must be one of the given words.</summary>
    public string? Word(string name, params string[] words)
    {
        string? text = Text(name);
        if (text is not null && !words.Contains(text, StringComparer.Ordinal))
        {
            throw Error(Child(name), $"must be one of {string.Join(", ", words.Select(w => '"' + w + '"'))}, not \"{text}\"");
        }
        return text;
    }

    public ScenarioReader? Object(string name) => Field(name) is { } value ? ObjectOf(value, Child(name)) : null;

    public IReadOnlyList<JsonElement>? Array(string name)
    {
        if (Field(name) is not { } value)
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().ToArray() : throw Error(Child(name), "must be a list", value);
    }

    /// <summary>Every member of this object, for maps keyed by the file's own names (product ids, codes).</summary>
    public IEnumerable<(string name, JsonElement value)> Members()
    {
        foreach (JsonProperty property in m_element.EnumerateObject())
        {
            m_read.Add(property.Name);
            yield return (property.Name, property.Value);
        }
    }

    public ScenarioReader ObjectOf(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.Object ? new ScenarioReader(value, file, at) : throw Error(at, "must be an object", value);

    public string TextOf(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Error(at, "must be a text", value);

    public int IntOf(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : throw Error(at, "must be a 32-bit integer", value);

    /// <summary>The path of a member of this object.</summary>
    public string Child(string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>The path of an item of a list member of this object.</summary>
    public string Item(string name, int index) => $"{Child(name)}[{index}]";

    /// <summary>Fails on the first member that was never read.</summary>
    public void RejectUnknown()
    {
        foreach (JsonProperty property in m_element.EnumerateObject())
        {
            if (!m_read.Contains(property.Name))
            {
                throw new InvalidDataException($"The SDK scenario {file}: unknown field '{Child(property.Name)}'.");
            }
        }
    }

    public InvalidDataException Error(string at, string problem, JsonElement? found = null) =>
        new($"The SDK scenario {file}: field '{at}' {problem}{(found is { } f ? $" (found {Kind(f)})" : string.Empty)}.");

    private static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text {value.GetRawText()}",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => "null",
    };
}
