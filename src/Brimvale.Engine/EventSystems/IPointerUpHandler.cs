namespace Brimvale.Engine.EventSystems;

/// <summary>A pointer that was pressed on this object was released (anywhere).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
