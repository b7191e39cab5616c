namespace Brimvale.Engine.EventSystems;

/// <summary>The cancel key (Escape) was pressed while this object was selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
