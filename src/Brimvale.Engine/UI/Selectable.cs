using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.UI;

/// <summary>
/// Base of the UI controls: whether it can be used (<see cref="interactable"/>, and no canvas group
/// above turning interaction off), and a state (normal, highlighted under a pointer, pressed,
/// selected or disabled) shown by tinting <see cref="targetGraphic"/> with <see cref="colors"/>.
/// A control pressed with the left button or a finger becomes the selected object.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool m_interactable = true;
    private Graphic? m_targetGraphic;
    private ColorBlock m_colors = ColorBlock.defaultColorBlock;
    private Transition m_transition = Transition.ColorTint;

    public enum Transition
    {
        None,
        ColorTint,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    [SerializeField]
    public Transition transition
    {
        get => m_transition;
        set
        {
            if (m_transition != value)
            {
                // Leave the old tint behind before the new transition takes over.
                TintInstantly(Color.white);
                m_transition = value;
                EvaluateAndTransition();
            }
        }
    }

    [SerializeField]
    public ColorBlock colors
    {
        get => m_colors;
        set
        {
            m_colors = value;
            EvaluateAndTransition();
        }
    }

    /// <summary>The graphic tinted by the state; by default the object's own graphic.</summary>
    [SerializeField]
    public Graphic? targetGraphic
    {
        get => m_targetGraphic;
        set
        {
            m_targetGraphic = value;
            EvaluateAndTransition();
        }
    }

    [SerializeField]
    public bool interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value)
            {
                return;
            }
            m_interactable = value;
            if (!value && EventSystem.current is { } system && system.currentSelectedGameObject == gameObject)
            {
                system.SetSelectedGameObject(null);
            }
            EvaluateAndTransition();
        }
    }

    /// <summary>The target graphic when it is an image.</summary>
    public Image? image
    {
        get => m_targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected bool isPointerInside { get; private set; }

    protected bool isPointerDown { get; private set; }

    protected bool hasSelection { get; private set; }

    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Whether the control can be used: <see cref="interactable"/> and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => m_interactable && CanvasGroup.AllowsInteraction(transform);

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        if (EventSystem.current is { alreadySelecting: false } system)
        {
            system.SetSelectedGameObject(gameObject);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        if (IsInteractable() && EventSystem.current is { } system)
        {
            system.SetSelectedGameObject(gameObject, eventData);
        }
        isPointerDown = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        isPointerDown = false;
        EvaluateAndTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransition();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransition();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransition();
    }

    internal void OnCanvasGroupChanged() => EvaluateAndTransition();

    protected override void Awake()
    {
        if (m_targetGraphic is null)
        {
            m_targetGraphic = GetComponent<Graphic>();
        }
    }

    protected override void OnEnable()
    {
        hasSelection = EventSystem.current is { } system && system.currentSelectedGameObject == gameObject;
        isPointerDown = false;
        DoStateTransition(currentSelectionState, instant: true);
    }

    protected override void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        TintInstantly(Color.white);
    }

    /// <summary>Shows a state: with a colour tint, fades the target graphic to the state's colour.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_transition != Transition.ColorTint || !gameObject.m_live || !gameObject.activeInHierarchy)
        {
            return;
        }
        Color tint = state switch
        {
            SelectionState.Highlighted => m_colors.highlightedColor,
            SelectionState.Pressed => m_colors.pressedColor,
            SelectionState.Selected => m_colors.selectedColor,
            SelectionState.Disabled => m_colors.disabledColor,
            _ => m_colors.normalColor,
        };
        if (m_targetGraphic is { } graphic && graphic)
        {
            graphic.CrossFadeColor(tint * m_colors.colorMultiplier, instant ? 0f : m_colors.fadeDuration, ignoreTimeScale: true, useAlpha: true);
        }
    }

    private void EvaluateAndTransition()
    {
        if (isActiveAndEnabled)
        {
            DoStateTransition(currentSelectionState, instant: false);
        }
    }

    private void TintInstantly(Color color)
    {
        if (m_transition == Transition.ColorTint && m_targetGraphic is { } graphic && graphic)
        {
            graphic.CrossFadeColor(color, 0f, ignoreTimeScale: true, useAlpha: true);
        }
    }
}
