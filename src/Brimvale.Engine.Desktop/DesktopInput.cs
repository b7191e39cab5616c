using System.Numerics;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Turns the window's mouse and keyboard events into the engine's input as they arrive, so that a
/// drag reports every position it passes and a key tapped within one frame still counts. The left
/// button is the first finger. While the right button is held a pinch is simulated: the first
/// finger follows the pointer and a second finger mirrors it around the point where the right
/// button went down, so moving away from that point spreads the fingers and moving back closes them.
/// </summary>
public sealed class DesktopInput
{
    private const int LEFT = 0;
    private const int RIGHT = 1;

    private readonly bool[] m_buttons = new bool[3];
    private Vector2 m_pointer;
    private Vector2 m_pinchCentre;
    private bool m_firstFinger;
    private bool m_secondFinger;

    /// <summary>Where the game's screen shows in the window; pointer positions map through it.</summary>
    public Letterbox Area { get; set; } = Letterbox.Fit(720, 1280, 720, 1280);

    private static InputFeed Feed => Input.feed;

    /// <summary>The pointer moved to a window position (pixels from the top left).</summary>
    public void MovePointer(Vector2 window)
    {
        m_pointer = Area.ToScreen(window);
        Feed.SetMousePosition(m_pointer);
        UpdateFingers();
    }

    /// <summary>A mouse button (0 left, 1 right, 2 middle) went down or up at a window position.</summary>
    public void SetButton(int button, bool down, Vector2 window)
    {
        m_pointer = Area.ToScreen(window);
        Feed.SetMousePosition(m_pointer);
        if (button == RIGHT && down && !m_buttons[RIGHT])
        {
            m_pinchCentre = m_pointer;
        }
        m_buttons[button] = down;
        Feed.SetMouseButton(button, down);
        UpdateFingers();
    }

    /// <summary>The wheel turned by this many notches (positive: away from the user).</summary>
    public void Wheel(float notches) => Feed.Scroll(notches);

    public void SetKey(KeyCode key, bool down) => Feed.SetKey(key, down);

    /// <summary>Text typed or pasted: "\b" for a backspace, "\n" for Return.</summary>
    public void Type(string text) => Feed.Type(text);

    /// <summary>The window lost focus: everything held is let go.</summary>
    public void ReleaseAll()
    {
        Feed.ReleaseAll();
        Array.Clear(m_buttons);
        m_firstFinger = false;
        m_secondFinger = false;
    }

    private void UpdateFingers()
    {
        m_firstFinger = Finger(0, m_firstFinger, m_buttons[LEFT] || m_buttons[RIGHT], m_pointer);
        m_secondFinger = Finger(1, m_secondFinger, m_buttons[RIGHT], 2 * m_pinchCentre - m_pointer);
    }

    private static bool Finger(int id, bool wasDown, bool down, Vector2 position)
    {
        if (down)
        {
            Feed.Touch(id, position);
        }
        else if (wasDown)
        {
            Feed.Release(id);
        }
        return down;
    }
}
