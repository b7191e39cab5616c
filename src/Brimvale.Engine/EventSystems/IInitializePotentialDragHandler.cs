namespace Brimvale.Engine.EventSystems;

/// <summary>A press found this object as the one that would be dragged; sent before the drag threshold is passed.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
