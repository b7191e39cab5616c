using System.Numerics;
using Microsoft.Xna.Framework.Input;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Turns the mouse and keyboard into the engine's input, once per frame. The left button is the
/// first finger. While the right button is held a pinch is simulated: the first finger follows the
/// pointer and a second finger mirrors it around the point where the right button went down, so
/// moving away from that point spreads the fingers and moving back closes them.
/// </summary>
public sealed class DesktopInput
{
    private const float WHEEL_UNITS_PER_NOTCH = 120f;

    private int? _lastWheel;
    private bool _firstFinger;
    private bool _secondFinger;
    private Vector2 _pinchCentre;

    /// <summary>
    /// Reports one frame's mouse and keyboard state. The window may show the game's screen scaled;
    /// positions go to the engine in screen pixels.
    /// </summary>
    public void Report(InputFeed feed, MouseState mouse, KeyboardState keyboard, Vector2 windowSize, Vector2 screenSize)
    {
        Vector2 pointer = ToScreen(new Vector2(mouse.X, mouse.Y), windowSize, screenSize);
        bool left = mouse.LeftButton == ButtonState.Pressed;
        bool right = mouse.RightButton == ButtonState.Pressed;
        feed.SetMousePosition(pointer);
        feed.SetMouseButton(0, left);
        feed.SetMouseButton(1, right);
        feed.SetMouseButton(2, mouse.MiddleButton == ButtonState.Pressed);

        if (_lastWheel is int last && mouse.ScrollWheelValue != last)
        {
            feed.Scroll((mouse.ScrollWheelValue - last) / WHEEL_UNITS_PER_NOTCH);
        }
        _lastWheel = mouse.ScrollWheelValue;

        if (right && !_secondFinger)
        {
            _pinchCentre = pointer;
        }
        _firstFinger = Finger(feed, 0, _firstFinger, left || right, pointer);
        _secondFinger = Finger(feed, 1, _secondFinger, right, 2 * _pinchCentre - pointer);

        foreach (var (key, code) in KeyMap.Keys)
        {
            feed.SetKey(code, keyboard.IsKeyDown(key));
        }
    }

    /// <summary>Window pixels (origin top left) to screen pixels (origin bottom left, at the game's size).</summary>
    public static Vector2 ToScreen(Vector2 window, Vector2 windowSize, Vector2 screenSize)
    {
        Vector2 scaled = window * screenSize / windowSize;
        return new Vector2(scaled.X, screenSize.Y - scaled.Y);
    }

    /// <summary>The window lost focus: everything held is let go.</summary>
    public void ReleaseAll(InputFeed feed)
    {
        feed.ReleaseAll();
        _firstFinger = false;
        _secondFinger = false;
    }

    private static bool Finger(InputFeed feed, int id, bool wasDown, bool down, Vector2 position)
    {
        if (down)
        {
            feed.Touch(id, position);
        }
        else if (wasDown)
        {
            feed.Release(id);
        }
        return down;
    }
}
