using System.Numerics;

namespace Brimvale.Engine.EventSystems;

/// <summary>One object under a pointer, as a raycaster found it.</summary>
public struct RaycastResult
{
    public GameObject? gameObject { get; set; }

    /// <summary>The raycaster that found it.</summary>
    public BaseRaycaster? module { get; set; }

    /// <summary>From the event camera to the hit, in world units (0 on screen-overlay canvases).</summary>
    public float distance { get; set; }

    /// <summary>Place among the raycaster's own results, top first.</summary>
    public int index { get; set; }

    /// <summary>Drawing order within its canvas: higher is drawn later, on top.</summary>
    public int depth { get; set; }

    public int sortingLayer { get; set; }

    public int sortingOrder { get; set; }

    public Vector3 worldPosition { get; set; }

    public Vector3 worldNormal { get; set; }

    public Vector2 screenPosition { get; set; }

    public void Clear() => this = default;

    public override readonly string ToString() => gameObject ? $"{gameObject!.name} (depth {depth}, distance {distance})" : "nothing";
}
