/*
 * Keeps one boolean and mirrors it in the enabled state of an optional graphic. Clicks and submits
 * meet in Flip, which assigns isOn; that setter and SetIsOnWithoutNotify share Set, which stores,
 * redraws and then notifies if asked.
 */
using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.UI;

/// <summary>An on/off control: a click or submit flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool m_isOn;
    private Graphic? m_graphic;

    [SerializeField]
    public Graphic? graphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            ShowCheck();
        }
    }

    /// <summary>Called with the new state each time it changes.</summary>
    public EngineEvent<bool> onValueChanged { get; } = new();

    [SerializeField]
    public bool isOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheck();
    }

    private void Flip()
    {
        // Guards user input only; code that assigns isOn directly is not held back by it.
        if (isActiveAndEnabled && IsInteractable())
        {
            isOn = !isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        // Ends the loop when a listener writes back the state it was just given.
        if (m_isOn == value)
        {
            return;
        }
        m_isOn = value;
        ShowCheck();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowCheck()
    {
        // Switches only the graphic component, so its game object stays active.
        if (graphic)
        {
            graphic!.enabled = m_isOn;
        }
    }
}
