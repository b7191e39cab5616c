using System.Runtime.Serialization;
using Newtonsoft.Json;

namespace Brimvale.Services;

/// <summary>
/// Carries a map through the JSON serializer as two lists paired by position, {"keys": […],
/// "values": […]}; the map itself is rebuilt from the pairs after reading.
/// </summary>
public sealed class Serialization<TKey, TValue> where TKey : notnull
{
    public List<TKey> keys = [];

    public List<TValue> values = [];

    [JsonIgnore]
    public Dictionary<TKey, TValue> target;

    public Serialization(Dictionary<TKey, TValue> target)
    {
        this.target = target;
    }

    /// <summary>Builds the map from the pairs read; a repeated key is an error.</summary>
    [JsonConstructor]
    private Serialization(List<TKey>? keys, List<TValue>? values)
    {
        this.keys = keys ?? [];
        this.values = values ?? [];
        int count = Math.Min(this.keys.Count, this.values.Count);
        target = new Dictionary<TKey, TValue>(count);
        for (int i = 0; i < count; i++)
        {
            if (!target.TryAdd(this.keys[i], this.values[i]))
            {
                throw new JsonSerializationException($"Serialization: the key {this.keys[i]} appears twice in \"keys\".");
            }
        }
    }

    public Dictionary<TKey, TValue> ToDictionary() => target;

    [OnSerializing]
    private void OnBeforeSerialize(StreamingContext context)
    {
        keys = [.. target.Keys];
        values = [.. target.Values];
    }
}
