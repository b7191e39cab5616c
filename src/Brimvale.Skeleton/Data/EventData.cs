namespace Brimvale.Skeletal;

/// <summary>A named event with default values, which keys of an animation's event timeline fire.</summary>
public sealed class EventData
{
    public EventData(string name) => this.name = name;

    public string name { get; }
    public int intValue { get; set; }
    public float floatValue { get; set; }
    public string stringValue { get; set; } = "";
}
