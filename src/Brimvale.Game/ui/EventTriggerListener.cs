using Brimvale.Audio;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Script;

namespace Brimvale.UI;

/// <summary>
/// Hands the pointer, drag and selection events of a UI element or touchable object to scripts: to
/// a callback stored per event type, and, for the types marked through <see cref="GetEventCode"/>,
/// to the script dispatcher under the key "instance id + type name". Plays its sound on every event
/// and tracks whether a drag that began here is going on; a drag never ends in a click.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public const string AUDIO_FOLDER = "Assets/Res/Audio/";
    private const int TYPE_COUNT = 17;

    public delegate void InputHandle(GameObject go, BaseEventData eventData);

    private static readonly List<RaycastResult> s_hits = [];
    private static readonly System.Reflection.MethodInfo s_passEvent =
        typeof(EventTriggerListener).GetMethods().Single(m => m.Name == nameof(PassEvent) && m.IsGenericMethodDefinition);

    public InputHandle? onClick;
    public InputHandle? onDown;
    public InputHandle? onUp;
    public InputHandle? onEnter;
    public InputHandle? onExit;
    public InputHandle? onSelect;
    public InputHandle? onUpdateSelect;
    public InputHandle? onDeSelect;
    public InputHandle? onInitializePotentialDrag;
    public InputHandle? onBeginDrag;
    public InputHandle? onDrag;
    public InputHandle? onDragEnd;
    public InputHandle? onDrop;
    public InputHandle? onScroll;
    public InputHandle? onMove;
    public InputHandle? onSubmit;

    /// <summary>The sound played on each event, a path under "Assets/Res/Audio/"; empty plays none.</summary>
    public string m_audioName = "";
    private bool m_quit;

    /// <summary>Bit n set: events of type n go to the dispatcher.</summary>
    public int m_flag;

    private bool m_Draging;

    // Keys are asked for on every event; the instance id never changes, so each is built once.
    private readonly string?[] m_keys = new string?[TYPE_COUNT];

    public bool OnDraging => m_Draging;

    public static EventTriggerListener Get(GameObject go) =>
        go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    /// <summary>Stores the callback of an event type, replacing the previous one, and gives the event's key. Cancel has no slot.</summary>
    public string SetEventHandle(int type, InputHandle? handle)
    {
        switch ((EventTriggerType)type)
        {
            case EventTriggerType.PointerEnter: onEnter = handle; break;
            case EventTriggerType.PointerExit: onExit = handle; break;
            case EventTriggerType.PointerDown: onDown = handle; break;
            case EventTriggerType.PointerUp: onUp = handle; break;
            case EventTriggerType.PointerClick: onClick = handle; break;
            case EventTriggerType.Drag: onDrag = handle; break;
            case EventTriggerType.Drop: onDrop = handle; break;
            case EventTriggerType.Scroll: onScroll = handle; break;
            case EventTriggerType.UpdateSelected: onUpdateSelect = handle; break;
            case EventTriggerType.Select: onSelect = handle; break;
            case EventTriggerType.Deselect: onDeSelect = handle; break;
            case EventTriggerType.Move: onMove = handle; break;
            case EventTriggerType.InitializePotentialDrag: onInitializePotentialDrag = handle; break;
            case EventTriggerType.BeginDrag: onBeginDrag = handle; break;
            case EventTriggerType.EndDrag: onDragEnd = handle; break;
            case EventTriggerType.Submit: onSubmit = handle; break;
        }
        return Key(type);
    }

    /// <summary>Marks the type for the dispatcher and gives its key.</summary>
    public string GetEventCode(int type)
    {
        m_flag |= 1 << type;
        return Key(type);
    }

    public void PlaySound()
    {
        if (!string.IsNullOrEmpty(m_audioName) && !m_quit)
        {
            AudioManager.Instance.PlaySound(AUDIO_FOLDER + m_audioName, false, null);
        }
    }

    /// <summary>
    /// The script form of <see cref="PassEvent{T}"/>: scripts cannot name type arguments, so the handler
    /// type is read from the event function they pass (such as <c>ExecuteEvents.pointerClickHandler</c>).
    /// </summary>
    public void PassEvent(PointerEventData data, Delegate function)
    {
        Type type = function.GetType();
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(ExecuteEvents.EventFunction<>))
        {
            throw new ArgumentException($"PassEvent needs one of ExecuteEvents' event functions, not a {type.Name}.", nameof(function));
        }
        try
        {
            s_passEvent.MakeGenericMethod(type.GetGenericArguments()[0]).Invoke(this, [data, function]);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    /// <summary>Sends a pointer event on to every object under the pointer but the one it hit first, so that it reaches objects behind.</summary>
    public void PassEvent<T>(PointerEventData data, ExecuteEvents.EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (EventSystem.current is not EventSystem system)
        {
            return;
        }
        s_hits.Clear();
        system.RaycastAll(data, s_hits);
        GameObject? current = data.pointerCurrentRaycast.gameObject;
        // A copy: a handler may raycast again.
        foreach (RaycastResult hit in s_hits.ToArray())
        {
            if (hit.gameObject is GameObject target && target != current)
            {
                ExecuteEvents.Execute(target, data, function);
            }
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!m_Draging)
        {
            Handle(EventTriggerType.PointerClick, onClick, eventData);
        }
        base.OnPointerClick(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        Handle(EventTriggerType.PointerDown, onDown, eventData);
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        Handle(EventTriggerType.PointerUp, onUp, eventData);
        base.OnPointerUp(eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        // Never through the dispatcher.
        onEnter?.Invoke(gameObject, eventData);
        PlaySound();
        base.OnPointerEnter(eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        Handle(EventTriggerType.PointerExit, onExit, eventData);
        base.OnPointerExit(eventData);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        Handle(EventTriggerType.Select, onSelect, eventData);
        base.OnSelect(eventData);
    }

    public override void OnUpdateSelected(BaseEventData eventData)
    {
        Handle(EventTriggerType.UpdateSelected, onUpdateSelect, eventData);
        base.OnUpdateSelected(eventData);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        Handle(EventTriggerType.Deselect, onDeSelect, eventData);
        base.OnDeselect(eventData);
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        Handle(EventTriggerType.InitializePotentialDrag, onInitializePotentialDrag, eventData);
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        m_Draging = true;
        Handle(EventTriggerType.BeginDrag, onBeginDrag, eventData);
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        Handle(EventTriggerType.Drag, onDrag, eventData);
        base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        m_Draging = false;
        Handle(EventTriggerType.EndDrag, onDragEnd, eventData);
        base.OnEndDrag(eventData);
    }

    public override void OnDrop(PointerEventData eventData)
    {
        Handle(EventTriggerType.Drop, onDrop, eventData);
        base.OnDrop(eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        Handle(EventTriggerType.Scroll, onScroll, eventData);
        base.OnScroll(eventData);
    }

    public override void OnMove(AxisEventData eventData)
    {
        Handle(EventTriggerType.Move, onMove, eventData);
        base.OnMove(eventData);
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        Handle(EventTriggerType.Submit, onSubmit, eventData);
        base.OnSubmit(eventData);
    }

    protected override void OnApplicationQuit()
    {
        // The teardown that follows still ends hovers and presses; by then the sound service is
        // forgotten, and asking for it would build a new one without a resource package.
        m_quit = true;
        onClick = onDown = onUp = onEnter = onExit = onSelect = onUpdateSelect = onDeSelect = null;
        onInitializePotentialDrag = onBeginDrag = onDrag = onDragEnd = onDrop = onScroll = onMove = onSubmit = null;
    }

    private void Handle(EventTriggerType type, InputHandle? handle, BaseEventData eventData)
    {
        handle?.Invoke(gameObject, eventData);
        if ((m_flag & (1 << (int)type)) != 0)
        {
            XLuaManager.Instance.DispathcLuaEvent(Key((int)type), eventData);
        }
        PlaySound();
    }

    private string Key(int type) =>
        type is >= 0 and < TYPE_COUNT
            ? m_keys[type] ??= gameObject.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture) + (EventTriggerType)type
            : gameObject.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture) + type;
}
