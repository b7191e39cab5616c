/*
 * Checks how an `EventTriggerListener` turns pointer input into script events. Scripts subscribe
 * in two forms: `SetEventHandle` stores a function for an event number, while `GetEventCode` marks
 * the event and returns the key under which the dispatcher receives it. A test first runs a Lua
 * chunk to subscribe, then plays input through `UiScene`, and finally reads `m_host.Received`,
 * where direct handlers and the dispatcher both leave their entries in order. The box must exist
 * before the first chunk runs, because the chunk looks it up by name.
 */
using System.Numerics;
using Brimvale.Audio;
using Brimvale.Engine;
using Brimvale.Game.Tests.Script;
using Brimvale.UI;

namespace Brimvale.Game.Tests.UI;

/// <summary>Pointer input frame by frame on an element whose listener scripts subscribe to, in both forms.</summary>
public sealed class EventTriggerListenerTests : IDisposable
{
    // Handlers record "name" through the dispatcher fixture's recorder; the box sits at (100, 100) to (300, 300).
    private const string PRELUDE = """
        local record = CS.Brimvale.Game.Tests.Script.ScriptHost.Record
        local box = CS.Brimvale.Engine.GameObject.Find('Box')
        local listener = CS.Brimvale.UI.EventTriggerListener.Get(box)

        """;

    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the script host is
    /// up before the scene and the box are made.
    /// </summary>
    private readonly ScriptHost m_host = ScriptHost.Start();
    private readonly UiScene m_ui = new();
    private readonly GameObject m_box;

    public EventTriggerListenerTests()
    {
        m_box = m_ui.Box("Box", 100, 100, 200, 200);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Lua locals end with their chunk, so the prelude is put in front of each one. Just the first
    /// returned value is kept, or null if the chunk returns nothing.
    /// </summary>
    private object? Lua(string chunk) => m_host.Run(PRELUDE + chunk).FirstOrDefault();

    private string Id => m_box.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The keys the dispatcher got, without the event data.</summary>
    private List<string> Keys => m_host.Received.Select(line => line.Split('|')[0]).ToList();

    [Fact]
    public void Down_marked_alone_reaches_the_dispatcher_under_its_key_and_nothing_else_does()
    {
        // Asking for the key is also what marks the event; no separate subscription follows.
        string key = (string)Lua("return listener:GetEventCode(2)")!;

        UiScene.Tap(150, 150);
        UiScene.Drag(new Vector2(150, 150), new Vector2(250, 150), 5);

        Assert.Equal(Id + "PointerDown", key);
        // The tap and the drag each press once, which gives two keys. The up, click and drag
        // events they also cause are unmarked and must leave no entry.
        Assert.Equal([key, key], Keys);
        // Marks are bits indexed by event number, so event 2 alone gives 1 << 2 = 4.
        Assert.Equal(1 << 2, m_box.GetComponent<EventTriggerListener>()!.m_flag);
    }

    [Fact]
    public void A_drag_released_over_the_element_gives_begin_drag_and_end_drag_but_no_click()
    {
        // As the expected order shows, 2 is down, 13 begin drag, 5 drag, 3 up and 14 end drag; 4
        // is the click. Each handler also records `OnDraging`, which is true from begin drag
        // through up and already false when end drag is delivered.
        Lua("""
            for _, t in ipairs({2, 3, 4, 5, 13, 14}) do
                listener:SetEventHandle(t, function(go, data) record(t .. '|' .. go.name .. '|' .. tostring(listener.OnDraging)) end)
            end
            """);

        UiScene.Drag(new Vector2(150, 150), new Vector2(250, 250), 4);

        // The drag event repeats as the pointer moves; `Distinct` folds the repeats and keeps the
        // order of first appearance.
        List<string> events = m_host.Received.Distinct().ToList();
        Assert.Equal(["2|Box|false", "13|Box|true", "5|Box|true", "3|Box|true", "14|Box|false"], events);
        Assert.DoesNotContain(m_host.Received, e => e.StartsWith("4|"));
        Assert.False(m_box.GetComponent<EventTriggerListener>()!.OnDraging);
        // After the drag a tap clicks again.
        UiScene.Tap(150, 150);
        Assert.Contains("4|Box|false", m_host.Received);
    }

    [Fact]
    public void Both_forms_run_in_order_and_a_second_handle_replaces_the_first()
    {
        Lua("""
            listener:SetEventHandle(4, function() record('first') end)
            listener:SetEventHandle(4, function() record('second') end)
            listener:GetEventCode(4)
            """);

        UiScene.Tap(150, 150);

        // The stored function runs before the dispatcher is told. "first" is missing because a
        // slot holds one handler and a second call overwrites it.
        Assert.Equal(["second", Id + "PointerClick"], Keys);
    }

    [Fact]
    public void Cancel_gives_its_key_and_stores_nothing_and_enter_never_reaches_the_dispatcher()
    {
        // Uses `m_host.Run` directly because both returned keys are needed, and `Lua` would drop
        // the second.
        var keys = m_host.Run(PRELUDE + """
            return listener:SetEventHandle(16, function() record('cancel') end), listener:GetEventCode(0)
            """);
        Lua("listener:SetEventHandle(0, function() record('enter') end)");

        UiScene.Hover(150, 150);

        Assert.Equal([Id + "Cancel", Id + "PointerEnter"], keys);
        // Event 0 is marked and has a handler, yet hovering leaves just the handler's entry: enter
        // is not forwarded to the dispatcher even when marked.
        Assert.Equal(["enter"], m_host.Received);
    }

    [Fact]
    public void A_tap_with_an_audio_name_plays_its_sound_on_every_event_of_the_tap()
    {
        Lua("listener.m_audioName = 'click.wav'");
        UiScene.Hover(150, 150);
        int afterEnter = AudioManager.Instance.m_ASDict.Count;

        UiScene.Click(150, 150);

        // Enter on hovering; then initialize-potential-drag and down on the press, up and click on the release.
        Assert.Equal((1, 5), (afterEnter, AudioManager.Instance.m_ASDict.Count));
        // The sound file does not exist, so loading fails and is logged, but the entries counted
        // above are still made.
        Assert.Contains(m_host.Log, l => l.Message.EndsWith("cannot load Assets/Res/Audio/click.wav."));
    }

    [Fact]
    public void A_failing_script_handler_is_logged_and_later_events_still_arrive()
    {
        Lua("""
            listener:SetEventHandle(2, function() error('handler broke') end)
            listener:SetEventHandle(3, function() record('up') end)
            """);

        UiScene.Tap(150, 150);

        // The `or` belongs to the type pattern, so the message check applies to errors and
        // exceptions alike.
        Assert.Contains(m_host.Log, l => l.Type is LogType.Error or LogType.Exception && l.Message.Contains("handler broke"));
        Assert.Equal(["up"], m_host.Received);
    }

    [Fact]
    public void Pass_event_hands_a_click_to_the_element_behind()
    {
        m_box.transform.SetAsLastSibling();
        // The larger box also covers the tap point. Moving it to the first sibling position puts
        // it below the front box, which therefore gets the click first.
        GameObject behind = m_ui.Box("Behind", 0, 0, 400, 400);
        behind.transform.SetAsFirstSibling();
        Lua("""
            local under = CS.Brimvale.UI.EventTriggerListener.Get(CS.Brimvale.Engine.GameObject.Find('Behind'))
            under:SetEventHandle(4, function(go) record('behind got ' .. go.name) end)
            listener:SetEventHandle(4, function(go, data)
                record('front')
                listener:PassEvent(data, CS.Brimvale.Engine.EventSystems.ExecuteEvents.pointerClickHandler)
            end)
            """);

        UiScene.Tap(150, 150);

        // The second entry names "Behind", so the handler receives the element that got the passed
        // event and not the one that passed it on.
        Assert.Equal(["front", "behind got Behind"], m_host.Received);
    }

    [Fact]
    public void Quitting_clears_every_handler_slot()
    {
        Lua("for t = 0, 15 do listener:SetEventHandle(t, function() end) end");
        var listener = m_box.GetComponent<EventTriggerListener>()!;
        // Makes sure the loop did store handlers; otherwise the check for null after shutdown
        // would pass without proving anything.
        Assert.NotNull(listener.onSubmit);

        FrameLoop.Shutdown();

        EventTriggerListener.InputHandle?[] slots =
        [
            listener.onClick, listener.onDown, listener.onUp, listener.onEnter, listener.onExit, listener.onSelect,
            listener.onUpdateSelect, listener.onDeSelect, listener.onInitializePotentialDrag, listener.onBeginDrag,
            listener.onDrag, listener.onDragEnd, listener.onDrop, listener.onScroll, listener.onMove, listener.onSubmit,
        ];
        Assert.All(slots, Assert.Null);
    }
}
