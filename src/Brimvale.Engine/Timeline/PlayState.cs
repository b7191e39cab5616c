/*
 * Tells whether a director moves its time forward; a stopped one is Paused.
 */
namespace Brimvale.Engine.Playables;

public enum PlayState
{
    Paused = 0,
    Playing = 1,
}
