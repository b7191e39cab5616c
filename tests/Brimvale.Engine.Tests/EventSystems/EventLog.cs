/*
 * Two components record the pointer and drag callbacks that reach their object, so tests can
 * compare the order of events as plain strings. Both append to the one static list in EventLog,
 * which puts events from different objects into a single sequence. Being static, the list outlives
 * a test and has to be emptied before the next one compares it.
 */
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.Tests.EventSystems;

/// <summary>Writes the pointer events it gets, as "name.Kind", into a shared list.</summary>
public class EventLog : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public static List<string> events { get; } = new();

    public void OnPointerEnter(PointerEventData eventData) => events.Add($"{name}.Enter");

    public void OnPointerExit(PointerEventData eventData) => events.Add($"{name}.Exit");

    public void OnPointerDown(PointerEventData eventData) => events.Add($"{name}.Down");

    public void OnPointerUp(PointerEventData eventData) => events.Add($"{name}.Up");

    public void OnPointerClick(PointerEventData eventData) => events.Add($"{name}.Click");
}

/// <summary>Writes the drag events it gets, with the pointer's position, into the same list.</summary>
public sealed class DragLog : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public void OnInitializePotentialDrag(PointerEventData eventData) => EventLog.events.Add($"{name}.InitDrag");

    /// <summary>
    /// Only X goes into the text, so a purely vertical drag repeats the same number from begin to
    /// end.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => EventLog.events.Add($"{name}.BeginDrag@{eventData.position.X}");

    public void OnDrag(PointerEventData eventData) => EventLog.events.Add($"{name}.Drag@{eventData.position.X}");

    public void OnEndDrag(PointerEventData eventData) => EventLog.events.Add($"{name}.EndDrag@{eventData.position.X}");

    public void OnDrop(PointerEventData eventData) => EventLog.events.Add($"{name}.Drop");
}
