/*
 * Feeds touches, mouse buttons and wheel turns into Input.feed, runs frames, and checks which
 * handlers the event system calls and in what order. Boxes carry EventLog, DragLog or an
 * EventTrigger, and the helpers Tap, Hover, Down, MoveTo and Up drive the pointer. Events() hands
 * over what was recorded and starts afresh, so a second call in a test sees only newer events;
 * reading EventLog.events directly leaves them in place.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.EventSystems;

public sealed class PointerEventTests : UiTest
{
    [Fact]
    public void A_tap_sends_enter_down_up_click_and_exit_to_the_object_under_the_finger()
    {
        Box("a", 100, 100).AddComponent<EventLog>();
        Box("b", 300, 100).AddComponent<EventLog>();

        // The point lies in a, which spans 100 to 200, so b must stay silent. The exit needs no
        // further move, since a lifted finger no longer hovers.
        Tap(150, 150);

        Assert.Equal(new[] { "a.Enter", "a.Down", "a.Up", "a.Click", "a.Exit" }, Events());
    }

    [Fact]
    public void The_mouse_clicks_and_hovers_without_touches()
    {
        Box("a", 100, 100).AddComponent<EventLog>();

        Hover(150, 150);
        Input.feed.SetMouseButton(0, true);
        engine.RunFrame();
        Input.feed.SetMouseButton(0, false);
        engine.RunFrame();
        // The mouse still hovers after its button goes up, so unlike a finger it has to move away
        // to cause the exit.
        Hover(500, 500);

        Assert.Equal(new[] { "a.Enter", "a.Down", "a.Up", "a.Click", "a.Exit" }, Events());
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_handler()
    {
        Box("a", 100, 100).AddComponent<EventLog>();
        Box("b", 300, 100).AddComponent<EventLog>();

        Down(150, 150);
        MoveTo(350, 150);
        Up();
        Down(350, 150);
        MoveTo(150, 150);
        Up();

        Assert.DoesNotContain("a.Click", EventLog.events);
        Assert.DoesNotContain("b.Click", EventLog.events);
        // Up goes to the object that was pressed, not to the one under the pointer at release,
        // hence a first and b second.
        Assert.Equal(new[] { "a.Up", "b.Up" }, EventLog.events.Where(e => e.EndsWith(".Up")));
    }

    [Fact]
    public void Events_bubble_up_to_the_nearest_handler_only()
    {
        GameObject grandparent = Box("grandparent", 0, 0, 720, 1280);
        grandparent.AddComponent<EventLog>();
        GameObject parent = Box("parent", 100, 100, 300, 300, grandparent.transform);
        parent.AddComponent<EventLog>();
        // Spans 150 to 250 on screen, its own 50 added to the parent's 100. It has no EventLog, so
        // the press starts on an object without a handler and must climb.
        Box("child", 50, 50, 100, 100, parent.transform);

        Tap(200, 200);

        // Enter and exit reach every object the pointer is over; the press goes to the first handler up from the child.
        Assert.Equal(new[] { "parent.Enter", "grandparent.Enter", "parent.Down", "parent.Up", "parent.Click", "parent.Exit", "grandparent.Exit" }, Events());
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_up_to_the_shared_parent()
    {
        // On screen the panel spans x 100 to 600, left 100 to 300 and right 400 to 600. The hovers
        // therefore go from left to right, then to bare panel at 350 and to nothing at 650. The
        // panel gets no second enter while the pointer stays over it or its children.
        GameObject panel = Box("panel", 100, 100, 500, 200);
        panel.AddComponent<EventLog>();
        Box("left", 0, 0, 200, 200, panel.transform).AddComponent<EventLog>();
        Box("right", 300, 0, 200, 200, panel.transform).AddComponent<EventLog>();

        Hover(150, 150);
        Assert.Equal(new[] { "left.Enter", "panel.Enter" }, Events());
        Hover(160, 160);
        Assert.Empty(Events());
        Hover(450, 150);
        Assert.Equal(new[] { "left.Exit", "right.Enter" }, Events());
        Hover(350, 150);
        Assert.Equal(new[] { "right.Exit" }, Events());
        Hover(650, 150);
        Assert.Equal(new[] { "panel.Exit" }, Events());
        Assert.False(eventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void On_the_desktop_a_press_where_the_mouse_hovers_keeps_enter_and_exit_paired()
    {
        Box("a", 100, 100).AddComponent<EventLog>();
        Hover(150, 150);

        // The desktop reports the left button both as the button and as finger 0.
        Input.feed.SetMouseButton(0, true);
        Input.feed.Touch(0, new Vector2(150, 150));
        engine.RunFrame();
        Input.feed.SetMouseButton(0, false);
        Input.feed.Release(0);
        engine.RunFrame();
        engine.RunFrame();

        // The single Down and Click show that the doubled report counts as one press. Lifting the
        // finger sends the exit, and the enter after it belongs to the mouse, which still hovers
        // there.
        Assert.Equal(new[] { "a.Enter", "a.Down", "a.Up", "a.Click", "a.Exit", "a.Enter" }, Events());
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_ends_with_drop_and_end()
    {
        eventSystem.pixelDragThreshold = 10;
        Box("card", 100, 100).AddComponent<DragLog>();
        Box("slot", 400, 100).AddComponent<DragLog>();

        Down(150, 150);
        // Five pixels stay within the threshold of 10, so no drag begins yet.
        MoveTo(155, 150);
        Assert.Equal(new[] { "card.InitDrag" }, Events());
        // Now 15 pixels from the press: BeginDrag and the first Drag arrive together, both with
        // the current position rather than the pressed one.
        MoveTo(165, 150);
        MoveTo(450, 150);
        Up();

        // Drop goes to the object under the pointer and comes before EndDrag, which goes to the
        // dragged one.
        Assert.Equal(new[] { "card.BeginDrag@165", "card.Drag@165", "card.Drag@450", "slot.Drop", "card.EndDrag@450" }, Events());
    }

    [Fact]
    public void A_drag_taken_by_a_parent_releases_the_pressed_child_without_a_click()
    {
        GameObject list = Box("list", 0, 0, 720, 1280);
        list.AddComponent<DragLog>();
        Box("item", 100, 100, 200, 100, list.transform).AddComponent<EventLog>();

        Down(150, 150);
        // The 30 pixel move has to pass the threshold in force, which this test does not set.
        MoveTo(150, 180);
        Up();

        // The item handles the press and the list handles the drag. Because they differ, the item
        // gets its Up as soon as the drag begins and loses its click.
        Assert.Equal(new[] { "item.Enter", "item.Down", "list.InitDrag", "list.BeginDrag@150", "item.Up", "list.Drag@150", "list.Drop", "list.EndDrag@150", "item.Exit" }, Events());
    }

    [Fact]
    public void An_object_taking_both_clicks_and_drags_hears_the_click_before_the_drag_ends()
    {
        var trigger = Box("card", 100, 100).AddComponent<EventTrigger>();
        // Listens to every kind, so the comparison also proves that unexpected ones, such as
        // Scroll, stay silent. Each callback captures its own loop variable and so logs its own
        // kind.
        foreach (EventTriggerType kind in Enum.GetValues<EventTriggerType>())
        {
            var entry = new EventTrigger.Entry { eventID = kind };
            entry.callback.AddListener(_ => EventLog.events.Add(kind.ToString()));
            trigger.triggers.Add(entry);
        }

        Down(150, 150);
        MoveTo(150, 180);
        Up();

        // Press and drag belong to the same object here, so the press outlives the start of the
        // drag: Up and Click wait for the release and precede Drop and EndDrag.
        Assert.Equal(new[] { "PointerEnter", "PointerDown", "InitializePotentialDrag", "BeginDrag", "Drag", "PointerUp", "PointerClick", "Drop", "EndDrag", "PointerExit" }, Events());
    }

    [Fact]
    public void Two_fingers_are_two_pointers()
    {
        Box("a", 100, 100).AddComponent<EventLog>();
        Box("b", 300, 100).AddComponent<EventLog>();

        Input.feed.Touch(0, new Vector2(150, 150));
        Input.feed.Touch(1, new Vector2(350, 150));
        engine.RunFrame();
        Assert.True(eventSystem.IsPointerOverGameObject(0));
        Assert.True(eventSystem.IsPointerOverGameObject(1));
        // Finger 0 stays down while finger 1 lifts, so both clicks arrive only if each finger
        // keeps its own press.
        Input.feed.Release(1);
        engine.RunFrame();
        Input.feed.Release(0);
        engine.RunFrame();

        Assert.Contains("a.Click", EventLog.events);
        Assert.Contains("b.Click", EventLog.events);
        Assert.False(eventSystem.IsPointerOverGameObject(0));
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_scroll_handler_under_the_mouse()
    {
        GameObject list = Box("list", 0, 0, 720, 1280);
        var scrolls = new List<Vector2>();
        var trigger = list.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.Scroll };
        entry.callback.AddListener(d => scrolls.Add(((PointerEventData)d).scrollDelta));
        trigger.triggers.Add(entry);
        // Has no scroll handler of its own, so the event must climb to the list.
        Box("item", 100, 100, parent: list.transform);

        Input.feed.SetMousePosition(new Vector2(150, 150));
        Input.feed.Scroll(2);
        engine.RunFrame();
        // Nothing scrolls in this second frame; a wheel delta that outlived its frame would add a
        // second entry.
        engine.RunFrame();

        Assert.Equal(new[] { new Vector2(0, 2) }, scrolls);
    }

    [Fact]
    public void Switching_the_event_system_off_mid_drag_ends_the_press_drag_and_hover()
    {
        GameObject card = Box("card", 100, 100);
        card.AddComponent<DragLog>();
        Box("button", 0, 0, parent: card.transform).AddComponent<EventLog>();

        Down(150, 150);
        MoveTo(150, 180);
        // Discards what the press and the start of the drag recorded, leaving only what the
        // switch-off sends.
        Events();
        eventSystem.enabled = false;
        engine.RunFrame();

        // No Drop or Click may come from a cancelled gesture. The button's Up is absent because it
        // was already sent when the card took the drag.
        Assert.Equal(new[] { "card.EndDrag@150", "button.Exit" }, Events());
        Assert.Null(EventSystem.current);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_on_the_object_still_run()
    {
        GameObject go = Box("a", 100, 100);
        // Sits ahead of EventLog on the object, so an exception that escaped could cost the log
        // its click.
        go.AddComponent<Thrower>();
        go.AddComponent<EventLog>();

        Tap(150, 150);

        Assert.Contains("a.Click", EventLog.events);
        Assert.Contains(errors, e => e.Contains("handler failed"));
    }

    private sealed class Thrower : MonoBehaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler failed");
    }
}
