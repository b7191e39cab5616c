namespace Brimvale.Engine.EventSystems;

/// <summary>Sent once a frame to the selected object.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
