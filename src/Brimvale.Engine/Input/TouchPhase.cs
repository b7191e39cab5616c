namespace Brimvale.Engine;

/// <summary>Where a finger is in its touch: down this frame, moving, resting, lifted, or cancelled by the system.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
