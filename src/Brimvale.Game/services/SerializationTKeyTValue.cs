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

    [JsonConstructor]
    private Serialization()
    {
        target = [];
    }

    public Dictionary<TKey, TValue> ToDictionary() => target;

    [OnSerializing]
    private void OnBeforeSerialize(StreamingContext context)
    {
        keys = [.. target.Keys];
        values = [.. target.Values];
    }

    [OnDeserialized]
    private void OnAfterDeserialize(StreamingContext context)
    {
        int count = Math.Min(keys.Count, values.Count);
        target = new Dictionary<TKey, TValue>(count);
        for (int i = 0; i < count; i++)
        {
            if (!target.TryAdd(keys[i], values[i]))
            {
                throw new JsonSerializationException($"Serialization: the key {keys[i]} appears twice in \"keys\".");
            }
        }
    }
}
