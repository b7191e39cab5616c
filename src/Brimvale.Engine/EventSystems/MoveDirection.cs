/*
 * Encodes four directions or none; an unset value reads as Left, not None.
 */
namespace Brimvale.Engine.EventSystems;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
