using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// The input state of the current frame: touches, mouse buttons and position, the wheel, keys and
/// the axes "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Horizontal" and "Vertical". Fed through
/// <see cref="feed"/>; the state changes only at the start of a frame.
/// </summary>
public static class Input
{
    /// <summary>Axis units per pixel of mouse movement and per wheel notch.</summary>
    public const float AXIS_SENSITIVITY = 0.1f;

    private static InputFeed s_feed = new();
    private static readonly bool[] s_held = new bool[InputFeed.MOUSE_BUTTONS];
    private static readonly bool[] s_down = new bool[InputFeed.MOUSE_BUTTONS];
    private static readonly bool[] s_up = new bool[InputFeed.MOUSE_BUTTONS];
    private static readonly HashSet<KeyCode> s_keysHeld = new();
    private static readonly HashSet<KeyCode> s_keysDown = new();
    private static readonly HashSet<KeyCode> s_keysUp = new();
    private static Touch[] s_touches = Array.Empty<Touch>();
    private static Vector2 s_mousePosition;
    private static Vector2 s_mouseDelta;
    private static bool s_hasMousePosition;
    private static float s_scroll;
    private static string s_inputString = string.Empty;

    /// <summary>Where the backend reports raw input.</summary>
    public static InputFeed feed => s_feed;

    public static int touchCount => s_touches.Length;

    public static Touch[] touches => (Touch[])s_touches.Clone();

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touches.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {s_touches.Length} touches this frame.");
        }
        return s_touches[index];
    }

    /// <summary>The pointer in screen pixels, origin at the lower left (z is always 0).</summary>
    public static Vector3 mousePosition => new(s_mousePosition, 0f);

    /// <summary>Wheel notches this frame in y (positive: away from the user).</summary>
    public static Vector2 mouseScrollDelta => new(0f, s_scroll);

    /// <summary>What the keyboard typed this frame: its characters, "\b" for each backspace, "\n" for Return.</summary>
    public static string inputString => s_inputString;

    public static bool GetMouseButton(int button) => s_held[CheckButton(button)];

    public static bool GetMouseButtonDown(int button) => s_down[CheckButton(button)];

    public static bool GetMouseButtonUp(int button) => s_up[CheckButton(button)];

    public static bool GetKey(KeyCode key) => s_keysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => s_keysDown.Contains(key);

    public static bool GetKeyUp(KeyCode key) => s_keysUp.Contains(key);

    public static bool anyKey => s_keysHeld.Count > 0 || s_held.Contains(true);

    public static bool anyKeyDown => s_keysDown.Count > 0 || s_down.Contains(true);

    /// <summary>
    /// "Mouse X" / "Mouse Y": pointer movement this frame in pixels times 0.1; "Mouse ScrollWheel":
    /// wheel notches times 0.1; "Horizontal" / "Vertical": -1, 0 or 1 from the arrow keys or WASD.
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => s_mouseDelta.X * AXIS_SENSITIVITY,
        "Mouse Y" => s_mouseDelta.Y * AXIS_SENSITIVITY,
        "Mouse ScrollWheel" => s_scroll * AXIS_SENSITIVITY,
        "Horizontal" => KeyAxis(KeyCode.RightArrow, KeyCode.D) - KeyAxis(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => KeyAxis(KeyCode.UpArrow, KeyCode.W) - KeyAxis(KeyCode.DownArrow, KeyCode.S),
        _ => throw new ArgumentException($"Input axis '{axisName}' is not set up. Known axes: Mouse X, Mouse Y, Mouse ScrollWheel, Horizontal, Vertical.", nameof(axisName)),
    };

    private static float KeyAxis(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    private static int CheckButton(int button) =>
        (uint)button < InputFeed.MOUSE_BUTTONS
            ? button
            : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");

    /// <summary>Turns what the feed collected since the last frame into this frame's state.</summary>
    internal static void BeginFrame(float unscaledDelta)
    {
        InputFeed f = s_feed;
        Vector2 previous = s_mousePosition;
        s_mousePosition = f.m_mousePosition;
        s_mouseDelta = s_hasMousePosition ? s_mousePosition - previous : Vector2.Zero;
        s_hasMousePosition = true;
        for (int i = 0; i < InputFeed.MOUSE_BUTTONS; i++)
        {
            s_held[i] = f.m_buttonsHeld[i];
            s_down[i] = f.m_buttonsPressed[i];
            s_up[i] = f.m_buttonsReleased[i];
            f.m_buttonsPressed[i] = false;
            f.m_buttonsReleased[i] = false;
        }
        s_scroll = f.m_scroll;
        f.m_scroll = 0f;
        s_inputString = f.m_typed.Length == 0 ? string.Empty : f.m_typed.ToString();
        f.m_typed.Clear();
        CopyKeys(f.m_keysHeld, s_keysHeld);
        CopyKeys(f.m_keysPressed, s_keysDown);
        CopyKeys(f.m_keysReleased, s_keysUp);
        f.m_keysPressed.Clear();
        f.m_keysReleased.Clear();
        s_touches = TouchesOfFrame(f, unscaledDelta);
    }

    private static void CopyKeys(HashSet<KeyCode> from, HashSet<KeyCode> to)
    {
        to.Clear();
        to.UnionWith(from);
    }

    // The touch array is kept while the finger count stays the same, so held fingers cost no allocation per frame.
    private static Touch[] TouchesOfFrame(InputFeed f, float unscaledDelta)
    {
        List<InputFeed.Finger> fingers = f.m_fingers;
        Touch[] result = s_touches.Length == fingers.Count ? s_touches : new Touch[fingers.Count];
        for (int i = 0; i < fingers.Count; i++)
        {
            InputFeed.Finger finger = fingers[i];
            TouchPhase phase;
            Vector2 delta = Vector2.Zero;
            if (!finger.reported)
            {
                // A finger that went down and up within one frame still shows as begun first.
                phase = TouchPhase.Began;
                finger.reported = true;
            }
            else
            {
                delta = finger.position - finger.lastReported;
                phase = finger.canceled ? TouchPhase.Canceled
                    : finger.released ? TouchPhase.Ended
                    : delta != Vector2.Zero ? TouchPhase.Moved
                    : TouchPhase.Stationary;
                finger.ended = finger.canceled || finger.released;
            }
            finger.lastReported = finger.position;
            result[i] = new Touch
            {
                fingerId = finger.id,
                position = finger.position,
                rawPosition = finger.position,
                deltaPosition = delta,
                deltaTime = unscaledDelta,
                tapCount = 1,
                phase = phase,
            };
        }
        fingers.RemoveAll(static finger => finger.ended);
        return result;
    }

    internal static void Reset()
    {
        s_feed = new InputFeed();
        Array.Clear(s_held);
        Array.Clear(s_down);
        Array.Clear(s_up);
        s_keysHeld.Clear();
        s_keysDown.Clear();
        s_keysUp.Clear();
        s_touches = Array.Empty<Touch>();
        s_mousePosition = Vector2.Zero;
        s_mouseDelta = Vector2.Zero;
        s_hasMousePosition = false;
        s_scroll = 0f;
        s_inputString = string.Empty;
    }
}
