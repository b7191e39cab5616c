using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Where the input backend (the desktop window, or a test) reports raw input, at any time on the
/// main thread. At the start of each frame <see cref="Input"/> turns what was reported into the
/// frame's state: presses and releases since the last frame, touch phases and deltas.
/// Screen positions are pixels with the origin at the lower left.
/// </summary>
public sealed class InputFeed
{
    internal const int MOUSE_BUTTONS = 3;

    internal readonly bool[] m_buttonsHeld = new bool[MOUSE_BUTTONS];
    internal readonly bool[] m_buttonsPressed = new bool[MOUSE_BUTTONS];
    internal readonly bool[] m_buttonsReleased = new bool[MOUSE_BUTTONS];
    internal readonly HashSet<KeyCode> m_keysHeld = new();
    internal readonly HashSet<KeyCode> m_keysPressed = new();
    internal readonly HashSet<KeyCode> m_keysReleased = new();
    internal readonly List<Finger> m_fingers = new();
    internal readonly System.Text.StringBuilder m_typed = new();
    internal Vector2 m_mousePosition;
    internal float m_scroll;

    internal sealed class Finger
    {
        public int id;
        public Vector2 position;
        public Vector2 lastReported;
        public bool reported;
        public bool released;
        public bool canceled;

        /// <summary>Its last touch (ended or cancelled) has been reported.</summary>
        public bool ended;
    }

    /// <summary>Raised for every change that takes effect, in order (a session recording listens here).</summary>
    public event Action<InputEvent>? reported;

    public void SetMousePosition(Vector2 screenPosition)
    {
        if (m_mousePosition != screenPosition)
        {
            m_mousePosition = screenPosition;
            reported?.Invoke(new InputEvent(InputEvent.Kind.Mouse, position: screenPosition));
        }
    }

    /// <summary>Presses or releases a mouse button: 0 left, 1 right, 2 middle.</summary>
    public void SetMouseButton(int button, bool pressed)
    {
        if ((uint)button >= MOUSE_BUTTONS)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        }
        if (m_buttonsHeld[button] == pressed)
        {
            return;
        }
        m_buttonsHeld[button] = pressed;
        (pressed ? m_buttonsPressed : m_buttonsReleased)[button] = true;
        reported?.Invoke(new InputEvent(InputEvent.Kind.Button, button, down: pressed));
    }

    /// <summary>Turns the wheel by this many notches (positive: away from the user).</summary>
    public void Scroll(float notches)
    {
        m_scroll += notches;
        reported?.Invoke(new InputEvent(InputEvent.Kind.Wheel, notches: notches));
    }

    public void SetKey(KeyCode key, bool pressed)
    {
        if (pressed ? m_keysHeld.Add(key) : m_keysHeld.Remove(key))
        {
            (pressed ? m_keysPressed : m_keysReleased).Add(key);
            reported?.Invoke(new InputEvent(InputEvent.Kind.Key, (int)key, down: pressed));
        }
    }

    /// <summary>
    /// Text the keyboard typed (or a paste), as the characters of <see cref="Input.inputString"/>:
    /// "\b" for a backspace, "\n" for Return.
    /// </summary>
    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        m_typed.Append(text);
        reported?.Invoke(new InputEvent(InputEvent.Kind.Text, text: text));
    }

    /// <summary>Puts a finger down at, or moves it to, a screen position.</summary>
    public void Touch(int fingerId, Vector2 screenPosition)
    {
        Finger? finger = Find(fingerId);
        if (finger is null || finger.released || finger.canceled)
        {
            finger = new Finger { id = fingerId, lastReported = screenPosition, position = screenPosition };
            m_fingers.Add(finger);
        }
        else if (finger.position == screenPosition)
        {
            return;
        }
        finger.position = screenPosition;
        reported?.Invoke(new InputEvent(InputEvent.Kind.Touch, fingerId, screenPosition));
    }

    /// <summary>Lifts a finger: its touch ends in the next frame (after it was seen beginning).</summary>
    public void Release(int fingerId)
    {
        Finger? finger = Find(fingerId);
        if (finger is not null)
        {
            finger.released = true;
            reported?.Invoke(new InputEvent(InputEvent.Kind.Release, fingerId));
        }
    }

    /// <summary>The system took the touch away (a call came in, the window lost focus).</summary>
    public void Cancel(int fingerId)
    {
        Finger? finger = Find(fingerId);
        if (finger is not null)
        {
            finger.canceled = true;
            reported?.Invoke(new InputEvent(InputEvent.Kind.Cancel, fingerId));
        }
    }

    /// <summary>Releases everything held, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < MOUSE_BUTTONS; i++)
        {
            SetMouseButton(i, false);
        }
        foreach (KeyCode key in m_keysHeld.ToArray())
        {
            SetKey(key, false);
        }
        foreach (Finger finger in m_fingers)
        {
            if (!finger.canceled)
            {
                finger.canceled = true;
                reported?.Invoke(new InputEvent(InputEvent.Kind.Cancel, finger.id));
            }
        }
    }

    /// <summary>Reports a change again, as the backend did (a replay does this).</summary>
    public void Apply(InputEvent change)
    {
        switch (change.kind)
        {
            case InputEvent.Kind.Mouse:
                SetMousePosition(change.position);
                break;
            case InputEvent.Kind.Button:
                SetMouseButton(change.id, change.down);
                break;
            case InputEvent.Kind.Wheel:
                Scroll(change.notches);
                break;
            case InputEvent.Kind.Key:
                SetKey((KeyCode)change.id, change.down);
                break;
            case InputEvent.Kind.Touch:
                Touch(change.id, change.position);
                break;
            case InputEvent.Kind.Release:
                Release(change.id);
                break;
            case InputEvent.Kind.Cancel:
                Cancel(change.id);
                break;
            case InputEvent.Kind.Text:
                Type(change.text ?? string.Empty);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change.kind, "Unknown kind of input change.");
        }
    }

    private Finger? Find(int fingerId)
    {
        for (int i = m_fingers.Count - 1; i >= 0; i--)
        {
            if (m_fingers[i].id == fingerId && !m_fingers[i].released && !m_fingers[i].canceled)
            {
                return m_fingers[i];
            }
        }
        return null;
    }
}
