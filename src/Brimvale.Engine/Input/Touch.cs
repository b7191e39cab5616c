using System.Numerics;

namespace Brimvale.Engine;

/// <summary>One finger on the screen in the current frame. Positions are screen pixels, origin at the lower left.</summary>
public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 rawPosition { get; set; }

    /// <summary>Movement since the previous frame (zero in the frame the touch began).</summary>
    public Vector2 deltaPosition { get; set; }

    public float deltaTime { get; set; }
    public int tapCount { get; set; }
    public TouchPhase phase { get; set; }
}
