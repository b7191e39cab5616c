/*
 * Checks which events a selected object hears and which event system handles input when two exist.
 * The tests place boxes on the canvas set up by UiTest, select them or feed scripted keys and
 * taps, and run frames so that the event system reacts. Trigger callbacks write to the static
 * EventLog.events list, which Events() returns and clears, so what a test compares is what was
 * logged since the last take.
 */
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.Tests.EventSystems;

public sealed class SelectionTests : UiTest
{
    /// <summary>
    /// Adds one entry per kind that logs the object's name and the kind, such as "a.Select". The
    /// trigger is returned so that a test can add entries that do something other than log.
    /// </summary>
    private static EventTrigger Listening(GameObject go, params EventTriggerType[] kinds)
    {
        var trigger = go.AddComponent<EventTrigger>();
        foreach (EventTriggerType kind in kinds)
        {
            var entry = new EventTrigger.Entry { eventID = kind };
            entry.callback.AddListener(_ => EventLog.events.Add($"{go.name}.{kind}"));
            trigger.triggers.Add(entry);
        }
        return trigger;
    }

    [Fact]
    public void The_selected_object_hears_select_update_every_frame_keys_and_deselect()
    {
        EventTriggerType[] kinds = [EventTriggerType.Select, EventTriggerType.Deselect, EventTriggerType.UpdateSelected, EventTriggerType.Move, EventTriggerType.Submit, EventTriggerType.Cancel];
        GameObject a = Box("a", 100, 100);
        GameObject b = Box("b", 300, 100);
        Listening(a, kinds);
        Listening(b, kinds);

        eventSystem.SetSelectedGameObject(a);
        engine.RunFrames(2);
        Input.feed.SetKey(KeyCode.LeftArrow, true);
        Input.feed.SetKey(KeyCode.Return, true);
        Input.feed.SetKey(KeyCode.Escape, true);
        // The third frame must send the update event first, then Move for the arrow, Submit for
        // Return and Cancel for Escape.
        engine.RunFrame();
        // No frame runs after this call, so a.Deselect and b.Select must be sent inside it, the
        // old object first.
        eventSystem.SetSelectedGameObject(b);

        Assert.Equal(new[]
        {
            "a.Select", "a.UpdateSelected", "a.UpdateSelected",
            "a.UpdateSelected", "a.Move", "a.Submit", "a.Cancel",
            "a.Deselect", "b.Select",
        }, Events());
    }

    [Fact]
    public void A_used_update_event_holds_back_the_keys()
    {
        GameObject field = Box("field", 100, 100);
        EventTrigger trigger = Listening(field, EventTriggerType.Submit);
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.UpdateSelected };
        // This entry uses the event without logging, so an empty log proves that Submit was not
        // sent.
        entry.callback.AddListener(d => d.Use());
        trigger.triggers.Add(entry);
        eventSystem.SetSelectedGameObject(field);

        Input.feed.SetKey(KeyCode.Return, true);
        engine.RunFrame();

        Assert.Empty(Events());
    }

    [Fact]
    public void Selecting_while_the_selection_changes_is_refused_with_an_error()
    {
        GameObject a = Box("a", 100, 100);
        EventTrigger trigger = Listening(a);
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.Select };
        // Runs inside the outer call that selects a. The nested call must change nothing, so a
        // stays selected.
        entry.callback.AddListener(_ => eventSystem.SetSelectedGameObject(null));
        trigger.triggers.Add(entry);

        eventSystem.SetSelectedGameObject(a);

        Assert.Equal(a, eventSystem.currentSelectedGameObject);
        Assert.Contains(errors, e => e.Contains("while the selection is already changing"));
    }

    [Fact]
    public void Only_the_current_event_system_processes_input_and_the_next_one_takes_over()
    {
        Box("a", 100, 100).AddComponent<EventLog>();
        var second = new GameObject("Second").AddComponent<EventSystem>();

        Tap(150, 150);
        // Counts just the entries equal to "a.Click", so other logged events do not matter, but a
        // second system handling the same tap would.
        Assert.Single(EventLog.events, "a.Click");
        Assert.Equal(eventSystem, EventSystem.current);

        eventSystem.gameObject.SetActive(false);
        Assert.Equal(second, EventSystem.current);
        // Drops the first tap's events, or the second tap would make two clicks in the log.
        Events();
        Tap(150, 150);
        Assert.Single(EventLog.events, "a.Click");
    }
}
