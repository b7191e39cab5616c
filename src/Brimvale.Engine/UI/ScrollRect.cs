using System.Numerics;
using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.UI;

/// <summary>
/// A view that scrolls its content by dragging: the content follows the pointer along the enabled axes.
/// Normalised positions run from 0 (left, bottom) to 1 (right, top) of the part of the content that
/// does not fit the viewport.
/// </summary>
public class ScrollRect : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    private bool m_dragging;

    [SerializeField]
    public RectTransform? content { get; set; }

    /// <summary>The visible area; the object's own rect when none is set.</summary>
    [SerializeField]
    public RectTransform? viewport { get; set; }

    [SerializeField]
    public bool horizontal { get; set; } = true;

    [SerializeField]
    public bool vertical { get; set; } = true;

    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = true;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !PointerInView(eventData, out m_pointerStart))
        {
            return;
        }
        m_contentStart = content.anchoredPosition;
        m_dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || content is null || !PointerInView(eventData, out Vector2 pointer))
        {
            return;
        }
        Vector2 moved = pointer - m_pointerStart;
        Vector2 position = m_contentStart + new Vector2(horizontal ? moved.X : 0f, vertical ? moved.Y : 0f);
        content.anchoredPosition = position;
    }

    public virtual void OnEndDrag(PointerEventData eventData) => m_dragging = false;

    private bool PointerInView(PointerEventData eventData, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out local);

    // Edges of the content in the viewport's space, scale included.
    private (float min, float hidden) ContentSpan(int axis)
    {
        RectTransform c = content!;
        Rect view = viewRect.rect;
        Rect own = c.rect;
        float scale = axis == 0 ? c.localScale.X : c.localScale.Y;
        float position = axis == 0 ? c.localPosition.X : c.localPosition.Y;
        float min = position + (axis == 0 ? own.xMin : own.yMin) * scale;
        float hidden = (axis == 0 ? own.width : own.height) * scale - (axis == 0 ? view.width : view.height);
        return (min, hidden);
    }

    private float GetNormalized(int axis)
    {
        if (content is null)
        {
            return 0f;
        }
        (float min, float hidden) = ContentSpan(axis);
        float viewMin = axis == 0 ? viewRect.rect.xMin : viewRect.rect.yMin;
        return hidden <= 0f ? 0f : (viewMin - min) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null)
        {
            return;
        }
        (float min, float hidden) = ContentSpan(axis);
        float viewMin = axis == 0 ? viewRect.rect.xMin : viewRect.rect.yMin;
        float shift = viewMin - Math.Max(hidden, 0f) * value - min;
        Vector3 local = content.localPosition;
        content.localPosition = axis == 0 ? local with { X = local.X + shift } : local with { Y = local.Y + shift };
    }
}
