namespace Brimvale.Engine.EventSystems;

/// <summary>
/// Takes every kind of event the event system sends and passes each to the callbacks registered
/// for its kind in <see cref="triggers"/>. Subclasses override the handler methods to do more.
/// Because it handles drags too, an event trigger also takes drags away from the objects above it.
/// </summary>
public class EventTrigger : MonoBehaviour,
    IPointerEnterHandler,
    IPointerExitHandler,
    IDragHandler,
    IDropHandler,
    IPointerDownHandler,
    IPointerUpHandler,
    IPointerClickHandler,
    ISelectHandler,
    IDeselectHandler,
    IScrollHandler,
    IMoveHandler,
    IUpdateSelectedHandler,
    IInitializePotentialDragHandler,
    IBeginDragHandler,
    IEndDragHandler,
    ISubmitHandler,
    ICancelHandler
{
    /// <summary>The callbacks of one kind of event.</summary>
    public sealed class Entry
    {
        public EventTriggerType eventID { get; set; }

        public UI.EngineEvent<BaseEventData> callback { get; } = new();
    }

    /// <summary>The registered callbacks; several entries may share a kind.</summary>
    public List<Entry> triggers { get; } = new();

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);

    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);

    private void Execute(EventTriggerType kind, BaseEventData eventData)
    {
        // By index: a callback may add entries, which then take the next event.
        int count = triggers.Count;
        for (int i = 0; i < count && i < triggers.Count; i++)
        {
            if (triggers[i].eventID == kind)
            {
                triggers[i].callback.Invoke(eventData);
            }
        }
    }
}
