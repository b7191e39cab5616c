using System.Text.Json;

namespace Brimvale.Skeletal;

/// <summary>
/// JSON text as plain values: objects as <see cref="Dictionary{TKey,TValue}"/> of string to value (in
/// file order), arrays as <see cref="List{T}"/> of value, numbers as double, text, true/false and null.
/// </summary>
public static class JsonTree
{
    /// <summary>The value of <paramref name="json"/>; text that is not JSON throws <see cref="JsonException"/>.</summary>
    public static object? Parse(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 128 });
        return Convert(document.RootElement);
    }

    private static object? Convert(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (JsonProperty p in element.EnumerateObject())
                {
                    map[p.Name] = Convert(p.Value);
                }
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (JsonElement item in element.EnumerateArray())
                {
                    list.Add(Convert(item));
                }
                return list;
            case JsonValueKind.Number:
                return element.GetDouble();
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}
