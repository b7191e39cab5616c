namespace Brimvale.Engine.EventSystems;

/// <summary>What every event carries: the event system that sent it, and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    /// <summary>Set by <see cref="Use"/>: a handler took the event, so the sender goes no further with it.</summary>
    public bool used { get; private set; }

    /// <summary>The event system's selected object.</summary>
    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }

    public void Use() => used = true;

    /// <summary>Clears <see cref="used"/> before the event data is sent again.</summary>
    public virtual void Reset() => used = false;
}
