/*
 * Collects the events passed between two times into the caller's list and leaves the skeleton
 * untouched.
 */
namespace Brimvale.Skeletal;

/// <summary>Events fired at their times.</summary>
public sealed class EventTimeline : Timeline
{
    private readonly Event[] m_events;

    public EventTimeline(Event[] events) => m_events = events;

    public IReadOnlyList<Event> events => m_events;

    public override float duration => m_events.Length == 0 ? 0f : m_events[^1].time;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events)
    {
        if (events is null)
        {
            return;
        }
        foreach (Event e in m_events)
        {
            // The start is exclusive, so an event at 0.5 is not repeated when the next call passes
            // lastTime 0.5.
            if (e.time > lastTime && e.time <= time)
            {
                events.Add(e);
            }
        }
    }
}
