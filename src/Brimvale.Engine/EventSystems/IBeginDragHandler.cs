namespace Brimvale.Engine.EventSystems;

/// <summary>A drag of this object started: the pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
