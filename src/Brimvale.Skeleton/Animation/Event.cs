namespace Brimvale.Skeletal;

/// <summary>One firing of an event key: its time in the animation and its values.</summary>
public sealed class Event
{
    public Event(float time, EventData data)
    {
        this.time = time;
        this.data = data;
        intValue = data.intValue;
        floatValue = data.floatValue;
        stringValue = data.stringValue;
    }

    public float time { get; }
    public EventData data { get; }
    public int intValue { get; set; }
    public float floatValue { get; set; }
    public string stringValue { get; set; }

    public override string ToString() => data.name;
}
