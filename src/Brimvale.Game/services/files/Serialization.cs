using Newtonsoft.Json;

namespace Brimvale.Services;

/// <summary>Carries a list through the JSON serializer as {"target": […]}.</summary>
public sealed class Serialization<T>
{
    public List<T> target;

    public Serialization(List<T> target)
    {
        this.target = target;
    }

    [JsonConstructor]
    private Serialization()
    {
        target = [];
    }

    public List<T> ToList() => target;
}
