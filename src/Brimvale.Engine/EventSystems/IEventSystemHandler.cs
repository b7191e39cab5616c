namespace Brimvale.Engine.EventSystems;

/// <summary>Base of the interfaces through which components receive events from the event system.</summary>
public interface IEventSystemHandler
{
}
