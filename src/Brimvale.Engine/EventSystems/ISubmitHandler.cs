namespace Brimvale.Engine.EventSystems;

/// <summary>The submit key (Return) was pressed while this object was selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
