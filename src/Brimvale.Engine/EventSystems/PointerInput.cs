/*
 * Polls keys, touches and the mouse in Process and turns what changed into ExecuteEvents calls on
 * the objects concerned. The state that lasts between frames lives in the PointerEventData of each
 * finger or mouse button: Raycast stores what lies under the pointer, Press records which objects
 * took the press, click and drag, and Drag and Release act on those records until ClearPress
 * empties them. SetHover compares the stored hover with the new hit and sends only the enter and
 * exit events for the difference. Raycast has to run before the other steps, since they read its
 * result. ReleaseAll closes open gestures outside the normal frame.
 */
using System.Numerics;

namespace Brimvale.Engine.EventSystems;

/// <summary>
/// The input step of an event system: each frame, an update event to the selected object, key
/// navigation, then the pointers. A touch is a pointer from its first frame to its last, getting
/// enter, down, up, click, exit and the drag events; with no touches the mouse is three pointers
/// (one per button) sharing a position and the left one's hover. Nothing is allocated per frame
/// once the pointers exist.
/// </summary>
internal sealed class PointerInput
{
    /// <summary>Presses of the same object within this many seconds count as one more click.</summary>
    private const float DOUBLE_CLICK_SECONDS = 0.3f;

    /// <summary>
    /// The index links three things: the key, the vector at the same index in s_moveVectors, and
    /// the MoveDirection that SendMove casts from it. Reordering one means reordering all of them.
    /// </summary>
    private static readonly KeyCode[] s_moveKeys = [KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.DownArrow];
    private static readonly Vector2[] s_moveVectors = [-Vector2.UnitX, Vector2.UnitY, Vector2.UnitX, -Vector2.UnitY];

    private readonly EventSystem m_system;
    /// <summary>
    /// Keyed by finger id. A finger missing from this map is what ProcessTouches takes as a new
    /// press, so an entry must go once its touch has ended.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> m_touches = new();
    /// <summary>
    /// Pointers are put back with lastPress, clickTime and clickCount intact, so a second tap that
    /// gets the same object back can still count as a double click.
    /// </summary>
    private readonly Stack<PointerEventData> m_spareTouches = new();
    private readonly List<int> m_ended = new();
    /// <summary>
    /// Indexed by mouse button number, which equals MOUSE_LEFT_ID minus the pointer id.
    /// </summary>
    private readonly PointerEventData[] m_mouse = new PointerEventData[3];
    private readonly List<RaycastResult> m_hits = new();
    private readonly BaseEventData m_baseData;
    private readonly AxisEventData m_axisData;
    /// <summary>
    /// Tells whether the left pointer's stored position comes from a real mouse frame; while false,
    /// the next delta is zero and no touch can take over the hover.
    /// </summary>
    private bool m_mouseSeen;

    public PointerInput(EventSystem system)
    {
        m_system = system;
        m_baseData = new BaseEventData(system);
        m_axisData = new AxisEventData(system);
        for (int i = 0; i < m_mouse.Length; i++)
        {
            // Index 2, for example, gets id -1 - 2 = -3, the middle button's id, and
            // InputButton.Middle.
            m_mouse[i] = new PointerEventData(system) { pointerId = PointerEventData.MOUSE_LEFT_ID - i, button = (PointerEventData.InputButton)i };
        }
    }

    public bool IsOver(int pointerId)
    {
        // A mouse id maps back to its index: -2 gives -1 - (-2) = 1, the right button. An unknown
        // finger id yields null and so counts as not over anything.
        PointerEventData? data = pointerId switch
        {
            PointerEventData.MOUSE_LEFT_ID or PointerEventData.MOUSE_RIGHT_ID or PointerEventData.MOUSE_MIDDLE_ID => m_mouse[PointerEventData.MOUSE_LEFT_ID - pointerId],
            _ => m_touches.GetValueOrDefault(pointerId),
        };
        return data is not null && data.pointerEnter;
    }

    public void Process()
    {
        // The update event goes out even when navigation is off. A handler that marks it used,
        // such as one taking typed text, keeps the same key press from also moving, submitting or
        // cancelling.
        bool used = SendUpdateSelected();
        if (m_system.sendNavigationEvents && !used)
        {
            used = SendMove();
            if (!used)
            {
                SendSubmitOrCancel();
            }
        }
        if (Input.touchCount > 0)
        {
            ProcessTouches();
        }
        else
        {
            ProcessMouse();
        }
    }

    /// <summary>Ends every pointer's press, drag and hover, as when the event system is switched off mid-gesture.</summary>
    public void ReleaseAll()
    {
        foreach (PointerEventData data in m_touches.Values)
        {
            Abandon(data);
        }
        foreach (PointerEventData data in m_mouse)
        {
            Abandon(data);
        }
        // The touch pointers become spare only after their up, end-drag and exit events have been
        // sent, because those events still carry them.
        foreach (PointerEventData data in m_touches.Values)
        {
            m_spareTouches.Push(data);
        }
        m_touches.Clear();
        m_mouseSeen = false;
    }

    /// <summary>
    /// Unlike Release, this sends neither click nor drop, and end-drag goes out before ClearPress,
    /// so its handler still sees dragging and pointerDrag set.
    /// </summary>
    private void Abandon(PointerEventData data)
    {
        if (data.pointerPress is { } pressed)
        {
            ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerUpHandler);
        }
        if (data.dragging && data.pointerDrag is { } dragged)
        {
            ExecuteEvents.Execute(dragged, data, ExecuteEvents.endDragHandler);
        }
        ClearPress(data);
        SetHover(data, null);
    }

    private bool SendUpdateSelected()
    {
        GameObject? selected = m_system.currentSelectedGameObject;
        if (selected is null)
        {
            return false;
        }
        m_baseData.Reset();
        ExecuteEvents.Execute(selected, m_baseData, ExecuteEvents.updateSelectedHandler);
        return m_baseData.used;
    }

    private bool SendMove()
    {
        // Only the first key in array order counts: with left and up pressed in one frame, just
        // left is sent. With nothing selected, Execute gets a null target and sends nothing.
        for (int i = 0; i < s_moveKeys.Length; i++)
        {
            if (Input.GetKeyDown(s_moveKeys[i]))
            {
                m_axisData.Reset();
                m_axisData.moveVector = s_moveVectors[i];
                m_axisData.moveDir = (MoveDirection)i;
                ExecuteEvents.Execute(m_system.currentSelectedGameObject, m_axisData, ExecuteEvents.moveHandler);
                return m_axisData.used;
            }
        }
        return false;
    }

    private void SendSubmitOrCancel()
    {
        GameObject? selected = m_system.currentSelectedGameObject;
        if (selected is null)
        {
            return;
        }
        // One reset serves both events, and the selection is read once. If both keys go down in a
        // frame, cancel follows submit to the same object, even if the submit handler changed the
        // selection.
        m_baseData.Reset();
        if (Input.GetKeyDown(KeyCode.Return))
        {
            ExecuteEvents.Execute(selected, m_baseData, ExecuteEvents.submitHandler);
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            ExecuteEvents.Execute(selected, m_baseData, ExecuteEvents.cancelHandler);
        }
    }

    private void ProcessTouches()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            Touch touch = Input.GetTouch(i);
            // The press is judged by the map and not by the touch phase, so a touch first seen
            // when already ended still gets its press and release, both in this pass.
            bool pressed = !m_touches.TryGetValue(touch.fingerId, out PointerEventData? data);
            if (pressed)
            {
                data = m_spareTouches.Count > 0 ? m_spareTouches.Pop() : new PointerEventData(m_system);
                data.pointerId = touch.fingerId;
                data.button = PointerEventData.InputButton.Left;
                m_touches.Add(touch.fingerId, data);
            }
            bool released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            data!.Reset();
            // Must come before the position is overwritten: from (100, 50) to (104, 50) gives (4,
            // 0). A new pointer has no earlier position, and a spare one holds that of a former
            // touch, hence zero.
            data.delta = pressed ? Vector2.Zero : touch.position - data.position;
            data.position = touch.position;
            data.scrollDelta = Vector2.Zero;
            if (touch.phase == TouchPhase.Canceled)
            {
                // With no hit, Release finds no click handler and no drop target, so a cancelled
                // touch gets up, end-drag and exit events but no click or drop.
                data.pointerCurrentRaycast = default;
            }
            else
            {
                Raycast(data);
            }
            if (pressed)
            {
                // Has to precede Press, which sets the hover: with the mouse's hover already moved
                // over, objects that were entered get no second enter event.
                TakeOverMouseHover(data);
                Press(data, touch: true);
            }
            if (released)
            {
                Release(data, touch: true);
                m_ended.Add(touch.fingerId);
            }
            else
            {
                SetHover(data, data.pointerCurrentRaycast.gameObject);
                Drag(data);
            }
        }
        foreach (int finger in m_ended)
        {
            m_touches.Remove(finger, out PointerEventData? data);
            m_spareTouches.Push(data!);
        }
        m_ended.Clear();
    }

    // On the desktop the left button is also the first finger: a touch that starts where the mouse
    // hovers takes the mouse's hover over, so every object's enter and exit events stay paired.
    private void TakeOverMouseHover(PointerEventData touch)
    {
        PointerEventData mouse = m_mouse[0];
        if (!m_mouseSeen || mouse.pointerEnter is null || mouse.position != touch.position || touch.hovered.Count > 0)
        {
            return;
        }
        // The hover is moved, not copied. From here the touch sends the exits, and the emptied
        // mouse pointer sends fresh enters when it is next processed over something.
        touch.pointerEnter = mouse.pointerEnter;
        touch.hovered.AddRange(mouse.hovered);
        mouse.pointerEnter = null;
        mouse.hovered.Clear();
    }

    private void ProcessMouse()
    {
        PointerEventData left = m_mouse[0];
        var position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        left.Reset();
        left.delta = m_mouseSeen ? position - left.position : Vector2.Zero;
        left.position = position;
        left.scrollDelta = Input.mouseScrollDelta;
        m_mouseSeen = true;
        Raycast(left);
        // Buttons run before the hover update, so a mouse that reaches an object and presses it in
        // the same frame sends down before enter. Press also zeroes the delta, which keeps Drag
        // idle in that frame.
        MouseButton(left, 0);
        SetHover(left, left.pointerCurrentRaycast.gameObject);
        Drag(left);
        // The other buttons share the left one's position and hover; only the left pointer sends enter and exit.
        for (int i = 1; i < m_mouse.Length; i++)
        {
            PointerEventData other = m_mouse[i];
            other.Reset();
            other.delta = left.delta;
            other.position = left.position;
            other.scrollDelta = left.scrollDelta;
            other.pointerCurrentRaycast = left.pointerCurrentRaycast;
            other.pointerEnter = left.pointerEnter;
            MouseButton(other, i);
            Drag(other);
        }
        if (left.IsScrolling())
        {
            GameObject? handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.scrollHandler);
        }
    }

    private void MouseButton(PointerEventData data, int button)
    {
        // Down is checked before up, so a press and release within one frame still make a complete
        // click.
        if (Input.GetMouseButtonDown(button))
        {
            Press(data, touch: false);
        }
        if (Input.GetMouseButtonUp(button))
        {
            Release(data, touch: false);
        }
    }

    private void Raycast(PointerEventData data)
    {
        m_system.RaycastAll(data, m_hits);
        RaycastResult first = default;
        // Takes the first hit whose object still counts as present, relying on the order
        // RaycastAll gives. Without one, the default result stands for being over nothing.
        foreach (RaycastResult hit in m_hits)
        {
            if (hit.gameObject)
            {
                first = hit;
                break;
            }
        }
        data.pointerCurrentRaycast = first;
        m_hits.Clear();
    }

    private void Press(PointerEventData data, bool touch)
    {
        GameObject? over = data.pointerCurrentRaycast.gameObject;
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        // Set anew for each press and before initialize-potential-drag is sent below, so that a
        // handler clearing it affects this press only.
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing anything but the selected object (or its child) clears the selection; a selectable pressed selects itself.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != m_system.currentSelectedGameObject)
        {
            m_system.SetSelectedGameObject(null, data);
        }
        if (touch)
        {
            // A finger has no hover before it lands, so enter is sent here to come before down.
            SetHover(data, over);
        }

        GameObject? pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
        GameObject? click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        pressed ??= click;
        float now = Time.unscaledTime;
        // Compares before pointerPress is assigned, since its setter overwrites lastPress. Time
        // runs from press to press: presses of one object at 10.0, 10.2 and 10.6 seconds count 1,
        // 2, then 1 again.
        if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < DOUBLE_CLICK_SECONDS)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerClick = click;

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is { } drag)
        {
            ExecuteEvents.Execute(drag, data, ExecuteEvents.initializePotentialDrag);
        }
    }

    // Up, then click, drop and end-drag, in that order: a handler that takes both clicks and drags
    // still knows it was dragged when the click arrives.
    private void Release(PointerEventData data, bool touch)
    {
        GameObject? over = data.pointerCurrentRaycast.gameObject;
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        GameObject? click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // The click handler is looked up again from the object now under the pointer, so pressing
        // one child of a button and releasing on another still clicks the button.
        if (data.eligibleForClick && data.pointerClick is { } pointerClick && pointerClick == click)
        {
            ExecuteEvents.Execute(pointerClick, data, ExecuteEvents.pointerClickHandler);
        }
        bool wasDragging = data.dragging && data.pointerDrag;
        if (wasDragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        }
        // Kept in a local, like wasDragging, because ClearPress wipes both before end-drag is
        // sent. The end-drag handler therefore sees dragging false and pointerDrag null, while
        // click and drop handlers still see the drag.
        GameObject? dragged = data.pointerDrag;
        ClearPress(data);
        if (wasDragging)
        {
            ExecuteEvents.Execute(dragged, data, ExecuteEvents.endDragHandler);
        }

        if (touch)
        {
            // The finger is gone: nothing is under it any more.
            SetHover(data, null);
        }
    }

    private static void ClearPress(PointerEventData data)
    {
        data.eligibleForClick = false;
        // The property setter moves the old object to lastPress, which the next Press needs for
        // counting clicks.
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerClick = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        // A pointer held still sends no drag events, even in the middle of a drag.
        if (!data.IsPointerMoving() || data.pointerDrag is not { } drag || !drag)
        {
            return;
        }
        if (!data.dragging && PastThreshold(data))
        {
            ExecuteEvents.Execute(drag, data, ExecuteEvents.beginDragHandler);
            // Set after the call, so begin-drag handlers see dragging as false. The first drag
            // event follows in the same frame.
            data.dragging = true;
        }
        if (!data.dragging)
        {
            return;
        }
        // A drag taken over by another object (a list scrolled from one of its buttons) ends that press without a click.
        if (data.pointerPress is { } pressed && pressed != drag)
        {
            ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        // Reads pointerDrag again instead of using the local, so a handler that replaced it during
        // begin-drag redirects this event to the new object.
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private bool PastThreshold(PointerEventData data)
    {
        float threshold = m_system.pixelDragThreshold;
        // Compares squares, which avoids a root: with a threshold of 10, a move of (6, 8) gives 36
        // + 64 = 100 and just passes. Distance is measured from the press position, so slow
        // movement adds up over frames.
        return !data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= threshold * threshold;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="target"/>: objects left behind (up to the first
    /// parent shared with the target) get exit events, from the old object up; the new object and
    /// its parents up to that shared one get enter events.
    /// </summary>
    private static void SetHover(PointerEventData data, GameObject? target)
    {
        // With no target or no previous object there is no shared parent to look for, so whatever
        // is still listed as hovered gets its exit, in list order.
        if (target is null || data.pointerEnter is null)
        {
            foreach (GameObject go in data.hovered)
            {
                ExecuteEvents.Execute(go, data, ExecuteEvents.pointerExitHandler);
            }
            data.hovered.Clear();
            if (target is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.pointerEnter, target))
        {
            return;
        }
        // Moving between buttons A and B in one panel makes the panel the shared parent: A exits,
        // B enters and the panel gets nothing. Moving from the panel into A only enters A. Without
        // a shared parent, both walks run to the root.
        Transform? common = CommonRoot(data.pointerEnter, target);
        if (data.pointerEnter is { } old)
        {
            for (Transform? t = old.transform; t is not null && !ReferenceEquals(t, common); t = t.m_parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        // Assigned between the two walks: exit handlers still see the old object in pointerEnter,
        // enter handlers the new one.
        data.pointerEnter = target;
        for (Transform? t = target.transform; t is not null && !ReferenceEquals(t, common); t = t.m_parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        // Walks up from a and tests each step against b and all its parents, so the first match is
        // the nearest shared one, possibly a or b itself. Objects in separate trees give null.
        for (Transform? x = a.transform; x is not null; x = x.m_parent)
        {
            for (Transform? y = b.transform; y is not null; y = y.m_parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x;
                }
            }
        }
        return null;
    }
}
