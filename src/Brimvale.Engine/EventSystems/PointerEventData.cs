using System.Numerics;

namespace Brimvale.Engine.EventSystems;

/// <summary>
/// One pointer (a finger, or a mouse button) as the event system tracks it: where it is, what it
/// is over, what it pressed and what it drags. The same object is sent with every event of the
/// pointer, so handlers must not keep it. Positions are screen pixels, origin at the lower left.
/// </summary>
public class PointerEventData : BaseEventData
{
    /// <summary>The pointer ids of the mouse buttons; touches use their finger id.</summary>
    public const int MOUSE_LEFT_ID = -1;
    public const int MOUSE_RIGHT_ID = -2;
    public const int MOUSE_MIDDLE_ID = -3;

    private GameObject? m_pointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }

    /// <summary>The object the pointer is over (the top raycast hit), or null.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The objects that got an enter event and no exit yet: the hit object and its parents.</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>The object that took the press: the first pointer-down handler above the hit, else the first click handler.</summary>
    public GameObject? pointerPress
    {
        get => m_pointerPress;
        set
        {
            if (ReferenceEquals(m_pointerPress, value))
            {
                return;
            }
            lastPress = m_pointerPress;
            m_pointerPress = value;
        }
    }

    /// <summary>The previous <see cref="pointerPress"/>, for counting clicks.</summary>
    public GameObject? lastPress { get; private set; }

    /// <summary>The object hit when the press began, whether or not it handles presses.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The click handler found when the press began.</summary>
    public GameObject? pointerClick { get; set; }

    /// <summary>The drag handler found when the press began.</summary>
    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>True from the press until the pointer is released or a drag takes it over.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>The finger id of a touch, or <see cref="MOUSE_LEFT_ID"/> and its siblings for the mouse.</summary>
    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Real time of the last press, for counting clicks.</summary>
    public float clickTime { get; set; }

    /// <summary>Presses in a row on the same object, each within 0.3 seconds of the last.</summary>
    public int clickCount { get; set; }

    /// <summary>Wheel notches this frame (y positive: away from the user).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>Whether the drag waits for the pointer to move past the event system's drag threshold; a handler may clear it on initialize-potential-drag.</summary>
    public bool useDragThreshold { get; set; }

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    /// <summary>The camera of the raycaster that found <see cref="pointerEnter"/> (null for overlay canvases).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module is { } module && module ? module.eventCamera : null;

    /// <summary>The camera of the raycaster that found the press.</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module is { } module && module ? module.eventCamera : null;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} over {Name(pointerEnter)}, press {Name(pointerPress)}, drag {Name(pointerDrag)}{(dragging ? " (dragging)" : "")}";

    private static string Name(GameObject? go) => go ? go!.name : "none";
}
