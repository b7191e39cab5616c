namespace Brimvale.Engine.EventSystems;

/// <summary>
/// Finds what lies under a pointer for the event system. Every enabled raycaster on an active
/// object takes part in <see cref="EventSystem.RaycastAll"/>.
/// </summary>
public abstract class BaseRaycaster : MonoBehaviour
{
    private static readonly List<BaseRaycaster> s_enabled = new();

    /// <summary>The camera that turns screen points into rays for this raycaster; null for screen-overlay canvases.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Ranks this raycaster's hits against other raycasters' before any other order; the default ranks lowest.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>The object whose subtree this raycaster's hits are drawn with; hits of different roots compare by scene order.</summary>
    internal virtual Transform drawRoot => transform;

    internal static List<BaseRaycaster> enabledRaycasters => s_enabled;

    /// <summary>Appends the hits at the pointer's position, top first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable() => s_enabled.Remove(this);

    internal static void ResetAll() => s_enabled.Clear();
}
