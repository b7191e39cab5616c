namespace Brimvale.Engine.EventSystems;

/// <summary>A pointer was pressed and released on this object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
