using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>
/// A click on its rect: the mouse's left button (or a finger) goes down and comes up inside it.
/// The rect must sit under a screen-space overlay canvas, whose world units are screen pixels.
/// </summary>
internal sealed class DialogButton : MonoBehaviour
{
    private readonly Vector3[] m_corners = new Vector3[4];
    private bool m_pressed;

    public Action? onClick { get; set; }

    protected override void Update()
    {
        if (Input.touchCount > 0)
        {
            Touch touch = Input.GetTouch(0);
            Track(touch.phase == TouchPhase.Began, touch.phase == TouchPhase.Ended, touch.position);
            return;
        }
        Vector3 mouse = Input.mousePosition;
        Track(Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), new Vector2(mouse.X, mouse.Y));
    }

    private void Track(bool down, bool up, Vector2 at)
    {
        if (down)
        {
            m_pressed = Contains(at);
        }
        if (up)
        {
            bool click = m_pressed && Contains(at);
            m_pressed = false;
            if (click)
            {
                onClick?.Invoke();
            }
        }
    }

    /// <summary>Whether the screen point lies in the button's rect.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        ((RectTransform)transform).GetWorldCorners(m_corners);
        Vector3 min = Vector3.Min(m_corners[0], m_corners[2]);
        Vector3 max = Vector3.Max(m_corners[0], m_corners[2]);
        return screenPoint.X >= min.X && screenPoint.X <= max.X && screenPoint.Y >= min.Y && screenPoint.Y <= max.Y;
    }
}
