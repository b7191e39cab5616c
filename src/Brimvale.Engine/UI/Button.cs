using System.Collections;
using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.UI;

/// <summary>A control that calls <see cref="onClick"/> when it is clicked with the left button or a finger, or submitted with Return while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private Coroutine? m_submitFlash;

    /// <summary>Called on each click while the button is active and interactable.</summary>
    public EngineEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Press();
        }
    }

    /// <summary>Clicks the button and shows it pressed for a moment.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!isActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        DoStateTransition(SelectionState.Pressed, instant: false);
        if (m_submitFlash is not null)
        {
            StopCoroutine(m_submitFlash);
        }
        m_submitFlash = StartCoroutine(EndSubmitFlash());
    }

    private void Press()
    {
        if (isActiveAndEnabled && IsInteractable())
        {
            onClick.Invoke();
        }
    }

    private IEnumerator EndSubmitFlash()
    {
        yield return new WaitForSecondsRealtime(colors.fadeDuration);
        m_submitFlash = null;
        DoStateTransition(currentSelectionState, instant: false);
    }
}
