/*
 * Maps a number onto the anchors of two optional rects, and pointer positions back onto the
 * number. Presses and drags pass MayDrag and reach DragTo, which assigns normalizedValue; that
 * goes through value into Set, the one place that clamps, rounds, stores, redraws and notifies.
 * The range and rounding setters send the stored value through Set again, while the rect and
 * direction setters and OnEnable only call UpdateVisuals. A press leaves m_pressOffset behind for
 * the drags that follow it.
 */
using System.Numerics;
using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching the fill
/// rect and moving the handle rect along the slider's direction. While interactable, pressing or
/// dragging with the left button or a finger sets the value from the pointer's place along the
/// handle's (else the fill's) parent rect; a press on the handle keeps the handle's offset from the
/// pointer, so the value does not jump.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float m_minValue;
    private float m_maxValue = 1f;
    private bool m_wholeNumbers;
    /// <summary>
    /// Written only by Set, after clamping and rounding.
    /// </summary>
    private float m_value;
    private RectTransform? m_fillRect;
    private RectTransform? m_handleRect;
    private Direction m_direction;
    /// <summary>
    /// The pointer's place in the handle's local space at the last accepted press, or zero when
    /// that press missed the handle.
    /// </summary>
    private Vector2 m_pressOffset;

    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    [SerializeField]
    public RectTransform? fillRect
    {
        get => m_fillRect;
        set
        {
            m_fillRect = value;
            UpdateVisuals();
        }
    }

    [SerializeField]
    public RectTransform? handleRect
    {
        get => m_handleRect;
        set
        {
            m_handleRect = value;
            UpdateVisuals();
        }
    }

    [SerializeField]
    public Direction direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            UpdateVisuals();
        }
    }

    [SerializeField]
    public float minValue
    {
        get => m_minValue;
        set
        {
            m_minValue = value;
            // Fits the stored value to the new range: 2 becomes 5 when the minimum rises to 5, and
            // listeners hear of it.
            Set(m_value, true);
        }
    }

    [SerializeField]
    public float maxValue
    {
        get => m_maxValue;
        set
        {
            m_maxValue = value;
            Set(m_value, true);
        }
    }

    [SerializeField]
    public bool wholeNumbers
    {
        get => m_wholeNumbers;
        set
        {
            m_wholeNumbers = value;
            // Turning this on rounds at once, so 2.6 becomes 3; turning it off does not bring the
            // fraction back.
            Set(m_value, true);
        }
    }

    /// <summary>The value, kept within the range (and rounded with <see cref="wholeNumbers"/>); a change notifies <see cref="onValueChanged"/>.</summary>
    [SerializeField]
    public float value
    {
        get => m_value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => m_maxValue == m_minValue ? 0f : Mathf.InverseLerp(m_minValue, m_maxValue, m_value);
        // Goes through value, so rounding applies: 0.33 over 0 to 10 in whole numbers gives 3.3,
        // is stored as 3 and reads back as 0.3.
        set => this.value = Mathf.Lerp(m_minValue, m_maxValue, value);
    }

    public EngineEvent<float> onValueChanged { get; } = new();

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        // Cleared on each accepted press; an offset left from an earlier grab would shift the
        // value set below.
        m_pressOffset = Vector2.Zero;
        if (m_handleRect is { } handle && handle
            && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera, out Vector2 local))
        {
            // The value stays as it is here; only a later drag moves it, with this offset taken
            // off.
            m_pressOffset = local;
        }
        else
        {
            DragTo(eventData, eventData.pressEventCamera);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
        {
            DragTo(eventData, eventData.pressEventCamera);
        }
    }

    /// <summary>A slider follows the pointer from the first pixel, without waiting for the drag threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// Checked on each drag event as well as on the press, so a slider that is disabled in mid-drag
    /// stops following the pointer.
    /// </summary>
    private bool MayDrag(PointerEventData eventData) =>
        isActiveAndEnabled && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void DragTo(PointerEventData eventData, Camera? camera)
    {
        // A parent that is not a RectTransform turns to null in the cast and falls through to the
        // next choice, ending with the slider's own rect.
        RectTransform? area = (m_handleRect ? m_handleRect!.parent : null) as RectTransform
            ?? (m_fillRect ? m_fillRect!.parent : null) as RectTransform
            ?? transform as RectTransform;
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, camera, out Vector2 local))
        {
            return;
        }
        Rect rect = area.rect;
        int axis = m_direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
        float size = axis == 0 ? rect.width : rect.height;
        // Avoids dividing by zero below; the value stays unchanged.
        if (size <= 0f)
        {
            return;
        }
        // Measures from the rect's corner. With width 200, rect x -100, local X -50 and no offset
        // this gives 50, so t is 0.25, or 0.75 once reversed for RightToLeft.
        Vector2 fromCorner = local - rect.position - m_pressOffset;
        float t = Mathf.Clamp01((axis == 0 ? fromCorner.X : fromCorner.Y) / size);
        normalizedValue = m_direction is Direction.RightToLeft or Direction.TopToBottom ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted; a
        // range of 10 to 0 clamps to 0..10.
        float low = MathF.Min(m_minValue, m_maxValue), high = MathF.Max(m_minValue, m_maxValue);
        float clamped = Math.Clamp(input, low, high);
        if (m_wholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
            clamped = MathF.Round(clamped);
        }
        // Compares the final number, so dragging from 3.2 to 3.4 in whole numbers notifies nobody,
        // and a listener that writes the same value back does not loop.
        if (clamped == m_value)
        {
            return;
        }
        // Stored and drawn before the event, so listeners that read the slider see the new state.
        m_value = clamped;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = m_direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
        bool reverse = m_direction is Direction.RightToLeft or Direction.TopToBottom;
        // At t = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed. Anchors on the other
        // axis keep their values.
        if (m_fillRect is { } fill && fill)
        {
            Vector2 min = fill.anchorMin, max = fill.anchorMax;
            SetAxis(ref min, axis, reverse ? 1f - t : 0f);
            SetAxis(ref max, axis, reverse ? 1f : t);
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        // Both anchors get the same position, so the handle moves and does not stretch.
        if (m_handleRect is { } handle && handle)
        {
            Vector2 min = handle.anchorMin, max = handle.anchorMax;
            float at = reverse ? 1f - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    /// <summary>
    /// Changes the caller's local copy; nothing moves until the caller assigns the vector back to
    /// the rect.
    /// </summary>
    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
