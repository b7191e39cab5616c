using System.Runtime.InteropServices;

namespace Brimvale.Engine.EventSystems;

/// <summary>
/// Turns pointer and key input into events for the objects under the pointer, and keeps the
/// selected object. The current event system (the first one enabled) processes input once a frame,
/// before any Update: touches when there are any (on the desktop the left mouse button is the first
/// finger), otherwise the mouse, whose position gives hover events without a press. The objects
/// under a pointer come from the enabled raycasters (a <see cref="UI.GraphicRaycaster"/> on each
/// canvas that should take input).
/// </summary>
public sealed class EventSystem : MonoBehaviour
{
    private static readonly List<EventSystem> s_enabled = new();
    // Sorting a span with a kept delegate allocates nothing, unlike List.Sort with a comparer.
    private static readonly Comparison<RaycastResult> s_topFirst = RaycastComparer.Compare;

    private readonly PointerInput m_input;
    private GameObject? m_currentSelected;
    private bool m_selecting;
    private int m_pixelDragThreshold = 10;
    private BaseEventData? m_selectionData;

    public EventSystem() => m_input = new PointerInput(this);

    /// <summary>The event system that processes input: the first enabled one. Setting moves one to the front.</summary>
    public static EventSystem? current
    {
        get => s_enabled.Count > 0 ? s_enabled[0] : null;
        set
        {
            if (value is not null && s_enabled.Remove(value))
            {
                s_enabled.Insert(0, value);
            }
        }
    }

    /// <summary>How far, in screen pixels, a pressed pointer moves before a drag begins.</summary>
    [SerializeField]
    public int pixelDragThreshold
    {
        get => m_pixelDragThreshold;
        set => m_pixelDragThreshold = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The drag threshold is a number of pixels, at least 0.");
    }

    /// <summary>Whether the arrow keys, Return and Escape send move, submit and cancel events to the selected object.</summary>
    [SerializeField]
    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>The selected object, or null (also when it was destroyed).</summary>
    public GameObject? currentSelectedGameObject => m_currentSelected ? m_currentSelected : null;

    /// <summary>True while a selection change sends its deselect and select events.</summary>
    public bool alreadySelecting => m_selecting;

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, m_selectionData ??= new BaseEventData(this));

    /// <summary>Selects an object (null: none): the old one gets a deselect event, the new one a select event.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData)
    {
        if (m_selecting)
        {
            Debug.LogError($"Cannot select '{(selected ? selected!.name : "nothing")}' while the selection is already changing.");
            return;
        }
        if (selected == currentSelectedGameObject)
        {
            return;
        }
        m_selecting = true;
        try
        {
            BaseEventData data = eventData ?? (m_selectionData ??= new BaseEventData(this));
            ExecuteEvents.Execute(m_currentSelected, data, ExecuteEvents.deselectHandler);
            m_currentSelected = selected;
            ExecuteEvents.Execute(m_currentSelected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            m_selecting = false;
        }
    }

    /// <summary>Fills <paramref name="raycastResults"/> with everything under the pointer's position, top first, from every enabled raycaster.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        List<BaseRaycaster> raycasters = BaseRaycaster.enabledRaycasters;
        for (int i = 0; i < raycasters.Count; i++)
        {
            BaseRaycaster raycaster = raycasters[i];
            if (raycaster.isActiveAndEnabled)
            {
                raycaster.Raycast(eventData, raycastResults);
            }
        }
        CollectionsMarshal.AsSpan(raycastResults).Sort(s_topFirst);
    }

    /// <summary>Whether the mouse is over an object that a raycaster found.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerEventData.MOUSE_LEFT_ID);

    /// <summary>Whether the pointer (a touch's finger id, or a mouse pointer id) was over such an object when input was last processed.</summary>
    public bool IsPointerOverGameObject(int pointerId) => m_input.IsOver(pointerId);

    /// <summary>Runs the current event system's input step; the frame loop calls this before Update.</summary>
    internal static void ProcessCurrent()
    {
        if (current is { } system && system.isActiveAndEnabled)
        {
            system.m_input.Process();
        }
    }

    internal static void ResetAll() => s_enabled.Clear();

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable()
    {
        m_input.ReleaseAll();
        SetSelectedGameObject(null);
        s_enabled.Remove(this);
    }
}
