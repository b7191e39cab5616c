using Brimvale.Engine;

namespace Brimvale.Map;

/// <summary>
/// Where the camera reads whether a UI element is being dragged: the drag flag of that element's event
/// trigger listener. Until the listener is wired in, nothing reports a drag.
/// </summary>
public static class EventTriggerDragFlag
{
    /// <summary>Whether a drag that began on this object is in progress.</summary>
    public static Func<GameObject, bool> OnDraging { get; set; } = static _ => false;
}
