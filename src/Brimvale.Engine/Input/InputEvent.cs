using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// One change the input backend reported to the <see cref="InputFeed"/>: what a session recording
/// keeps and a replay reports again. <see cref="id"/> is the mouse button, the key code or the
/// finger; positions are screen pixels (origin lower left); <see cref="text"/> is what was typed.
/// </summary>
public readonly record struct InputEvent(InputEvent.Kind kind, int id = 0, Vector2 position = default, bool down = false, float notches = 0f, string? text = null)
{
    public enum Kind
    {
        Mouse,
        Button,
        Wheel,
        Key,
        Touch,
        Release,
        Cancel,
        Text,
    }
}
