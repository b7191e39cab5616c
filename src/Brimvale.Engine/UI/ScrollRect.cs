/*
 * Keeps a content rect positioned inside a viewport, driven by drag and wheel events and by a step
 * in LateUpdate. OnBeginDrag stores the starting points, OnDrag places the content from them, and
 * OnEndDrag hands over to LateUpdate, which springs the content back or lets it glide at the
 * velocity it measured during the drag. Offset is the shared edge test: it gives the correction
 * that closes a gap at an edge, and each movement type uses it differently. Drag, wheel and glide
 * write through SetContentPosition, which holds disabled axes still and raises onValueChanged; the
 * normalized positions go through localPosition instead.
 */
using System.Numerics;
using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.UI;

/// <summary>
/// Moves its content inside the viewport by dragging and the mouse wheel. A drag starts past the event
/// system's drag threshold, so taps on the items still click; let go, the content glides on and slows
/// down (inertia), and an end dragged past the edge stretches like rubber and springs back (elastic).
/// The content is a child of the viewport, unrotated.
/// </summary>
public class ScrollRect : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes Offset return zero, so there are no edges; Elastic lets the content past
    /// an edge and LateUpdate pulls it back; Clamped cuts each move off at the edge.
    /// </summary>
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    /// <summary>
    /// Pointer and content positions at the start of the drag, the first in the viewport's local
    /// space, the second an anchored position.
    /// </summary>
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    /// <summary>
    /// The anchored position at the end of the last LateUpdate, from which the drag speed is
    /// measured.
    /// </summary>
    private Vector2 m_previousPosition;
    /// <summary>
    /// Set only by an accepted OnBeginDrag, and OnDrag does nothing without it. While it is set,
    /// LateUpdate neither glides nor springs.
    /// </summary>
    private bool m_dragging;

    [SerializeField]
    public RectTransform? content { get; set; }

    /// <summary>The visible area; the scroll rect's own rect when none is set.</summary>
    [SerializeField]
    public RectTransform? viewport { get; set; }

    [SerializeField]
    public bool horizontal { get; set; } = true;

    [SerializeField]
    public bool vertical { get; set; } = true;

    [SerializeField]
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an end takes to spring back.</summary>
    [SerializeField]
    public float elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, no speed is measured during a drag and a released content stops at once, though
    /// the elastic spring still works.
    /// </summary>
    [SerializeField]
    public bool inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    [SerializeField]
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels a wheel notch moves.</summary>
    [SerializeField]
    public float scrollSensitivity { get; set; } = 40f;

    /// <summary>Pixels a second the content moves at.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>Called with the content's position whenever it moves.</summary>
    public EngineEvent<Vector2> onValueChanged { get; } = new();

    public bool dragging => m_dragging;

    /// <summary>
    /// Without a viewport the object's own transform must be a RectTransform, or the cast throws.
    /// </summary>
    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    /// <summary>Where the content stands across its scrollable width: 0 its left edge in view, 1 its right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>The same upward: 0 the content's bottom edge in view, 1 its top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Stops a running glide, so that its speed is not blended into that of the new drag.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || content is null || !isActiveAndEnabled)
        {
            return;
        }
        // Measured in the viewport's space, which stays put while the content moves under the
        // pointer.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_pointerStart);
        m_contentStart = content.anchoredPosition;
        m_dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || content is null
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out Vector2 local))
        {
            return;
        }
        // Worked out from the start of the drag and not from the last event, so the clamping and
        // stretching below never add up over several events.
        Vector2 position = m_contentStart + (local - m_pointerStart);
        // Offset takes a shift from where the content is now, hence the subtraction. Adding the
        // result puts the content exactly on the edge.
        Vector2 offset = Offset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            Vector2 view = viewRect.rect.size;
            if (offset.X != 0)
            {
                // Gives back part of the overshoot. Pulled 100 past the left edge of a 200 wide
                // view, the offset is -100 and RubberDelta about -43, so the content ends up 43
                // past the edge.
                position.X -= RubberDelta(offset.X, view.X);
            }
            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            m_dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null)
        {
            return;
        }
        Vector2 delta = eventData.scrollDelta;
        // A vertical list scrolls with the wheel; a horizontal one too when it is the only direction.
        delta.Y = -delta.Y;
        if (vertical && !horizontal)
        {
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            // Wheel movement along y wins over x here. The minus undoes the flip above, so a
            // scroll delta of 1 moves the content 40 to the right at the default sensitivity.
            delta = new Vector2(delta.Y != 0 ? -delta.Y : delta.X, 0);
        }
        Vector2 position = content.anchoredPosition + delta * scrollSensitivity;
        // Only Clamped is cut off here; an Elastic content may overshoot, and LateUpdate springs
        // it back.
        if (movementType == MovementType.Clamped)
        {
            position += Offset(position - content.anchoredPosition);
        }
        SetContentPosition(position);
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// Drops a drag in progress and the remaining speed, so neither carries on when the component
    /// is enabled again.
    /// </summary>
    protected override void OnDisable()
    {
        m_dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }
        // Unscaled time keeps the list moving while the game's time scale is zero.
        float dt = Time.unscaledDeltaTime;
        Vector2 offset = Offset(Vector2.Zero);
        // Runs only when there is a gap to close or speed left. The dt check also protects
        // SmoothDamp, which may divide by it.
        if (!m_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            Vector2 position = content.anchoredPosition;
            Vector2 speed = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float p = Get(position, axis), v = Get(speed, axis), o = Get(offset, axis);
                if (movementType == MovementType.Elastic && o != 0)
                {
                    // The spring aims at the edge, p + o, and starts with the glide's speed, so a
                    // fast throw runs on past the edge before it turns back.
                    p = SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (inertia)
                {
                    // The power makes the slowdown independent of the frame rate: at 0.135, a
                    // speed of 1000 is 135 after one second, in however many steps. Below 1 pixel
                    // a second it is cut to zero, as decay alone would hardly end.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                Set(ref position, axis, p);
                Set(ref speed, axis, v);
            }
            velocity = speed;
            if (movementType == MovementType.Clamped)
            {
                position += Offset(position - content.anchoredPosition);
            }
            SetContentPosition(position);
        }
        if (m_dragging && inertia && dt > 0)
        {
            Vector2 now = (content.anchoredPosition - m_previousPosition) / dt;
            // Blends the newest speed in, so one jerky frame does not decide the throw. With dt
            // 0.016 the weight is 0.16: a move of 8 pixels is 500 a second and lifts a resting
            // velocity to 80.
            velocity = Vector2.Lerp(velocity, now, Math.Min(1f, dt * 10));
        }
        m_previousPosition = content.anchoredPosition;
    }

    /// <summary>The move that would bring the content, shifted by <paramref name="delta"/>, back within the viewport's edges.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }
        Rect view = viewRect.rect;
        var (min, max) = ContentBounds(view);
        Vector2 offset = Vector2.Zero;
        if (horizontal)
        {
            offset.X = Edge(min.X + delta.X, max.X + delta.X, view.xMin, view.xMax, lowFirst: true);
        }
        if (vertical)
        {
            offset.Y = Edge(min.Y + delta.Y, max.Y + delta.Y, view.yMin, view.yMax, lowFirst: false);
        }
        return offset;
    }

    /// <summary>
    /// The correction along one axis, zero when the content covers the view. With a view from 0 to
    /// 200 and content from 30 to 330 it is -30. If both ends had a gap, lowFirst would settle
    /// which one is closed: the left one horizontally, the top one vertically.
    /// </summary>
    private static float Edge(float min, float max, float viewMin, float viewMax, bool lowFirst)
    {
        if (lowFirst)
        {
            return min > viewMin ? viewMin - min : max < viewMax ? viewMax - max : 0;
        }
        return max < viewMax ? viewMax - max : min > viewMin ? viewMin - min : 0;
    }

    /// <summary>The content's rect in the viewport's space; content smaller than the view counts as the view's size, held at its pivot.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds(Rect view)
    {
        RectTransform c = content!;
        Rect r = c.rect;
        var at = new Vector2(c.localPosition.X, c.localPosition.Y);
        Vector2 min = at + r.min, max = at + r.max;
        // Pads small content up to the view's size, which keeps Edge from finding a gap at both
        // ends. With a view 200 high, content 80 high and pivot y 1, all 120 go below, so the
        // content is held at the top.
        Vector2 excess = view.size - r.size;
        if (excess.X > 0)
        {
            min.X -= excess.X * c.pivot.X;
            max.X += excess.X * (1 - c.pivot.X);
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * c.pivot.Y;
            max.Y += excess.Y * (1 - c.pivot.Y);
        }
        return (min, max);
    }

    private void SetContentPosition(Vector2 position)
    {
        RectTransform c = content!;
        Vector2 old = c.anchoredPosition;
        if (!horizontal)
        {
            position.X = old.X;
        }
        if (!vertical)
        {
            position.Y = old.Y;
        }
        // Setting an equal position would raise the event for no move.
        if (position != old)
        {
            c.anchoredPosition = position;
            onValueChanged.Invoke(position);
        }
    }

    /// <summary>
    /// How far the content really stretches for a given overshoot. It grows ever more slowly and
    /// stays below the view's size; the sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring, the usual smooth follow.
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // The floor avoids a division by zero when elasticity is 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Close to e to the power of -x without calling Exp: for x = 0.4 both give about 0.670.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step went past the target from either side; the result then lands on the
        // target and the speed becomes zero.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            speed = (result - target) / dt;
        }
        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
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

    // Edges of the content in the viewport's space, scale included.
    private (float min, float hidden) ContentSpan(int axis)
    {
        // The hidden part is the scaled content size less the view's, zero or negative when all of
        // it fits. The content's local position counts as viewport space because it is the
        // viewport's child.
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
        // With content 500 wide in a view of 200, 300 are hidden; a left edge 150 before the
        // view's gives 0.5. Content that fits reads as 0.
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
        // Inverse of the getter: in that example, 1 gives a shift of -150 and brings the right
        // edges together. Content that fits is set to the view's low edge whatever the value. The
        // value is not limited, so 1.1 goes 30 too far.
        float shift = viewMin - Math.Max(hidden, 0f) * value - min;
        Vector3 local = content.localPosition;
        content.localPosition = axis == 0 ? local with { X = local.X + shift } : local with { Y = local.Y + shift };
    }
}
