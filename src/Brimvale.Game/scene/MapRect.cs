/*
 * Splits touch input between two paths: drag events reach the base scroll view only while fewer
 * than two fingers are down, and Update reads touches or the mouse wheel each frame to scale the
 * content. The last touch count links a pinch to the drag that follows it, and the last finger
 * distances link one pinch frame to the next. Zooming by input also moves the bound slider, whose
 * listener uses the inverse formula and so arrives at the same scale.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Map;

/// <summary>
/// A scroll view for a large map image: one finger scrolls, two fingers pinch-zoom the content (when the
/// zoom gate is open), and an optional slider shows and sets the zoom. Lifting one finger of a pinch
/// restarts the drag where the other finger is, so the content does not jump.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class MapRect : ScrollRect
{
    public float minScale = 0.8f;
    public float maxScale = 1.3f;
    public float scaleSpeed = 1f;
    public int touchNum;
    public float preX;
    public float preY;

    private Slider? m_curSlider;
    private Action<float>? m_sliderListener;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.touchCount < 2)
        {
            base.OnBeginDrag(eventData);
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        int touches = Input.touchCount;
        if (touches >= 2)
        {
            touchNum = touches;
            return;
        }
        if (touches == 1 && touchNum >= 2)
        {
            // Storing 1 makes the restart happen once; the next one-finger event goes on to the
            // base drag.
            touchNum = touches;
            base.OnBeginDrag(eventData);
            return;
        }
        base.OnDrag(eventData);
    }

    protected override void Update()
    {
        if (!ZoomOpen() || content is null)
        {
            return;
        }
        if (Input.touchCount == 2)
        {
            PinchStep(Input.GetTouch(0), Input.GetTouch(1));
        }
        else if (Input.touchCount == 0)
        {
            WheelStep(Input.GetAxis("Mouse ScrollWheel"));
        }
    }

    public void SetSlider(Slider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        m_curSlider = slider;
        m_sliderListener = value =>
        {
            if (content is not null)
            {
                float scale = minScale + (maxScale - minScale) * value;
                content.localScale = new Vector3(scale, scale, 1f);
            }
        };
        slider.onValueChanged.AddListener(m_sliderListener);
    }

    /// <summary>Unbinds the slider: every listener of its value change goes, others' too.</summary>
    public void ClearSlider()
    {
        m_curSlider?.onValueChanged.RemoveAllListeners();
        m_curSlider = null;
        m_sliderListener = null;
    }

    /// <summary>
    /// scaleSpeed acts as a switch, not a rate: only exactly 0 opens the zoom, so its default of 1
    /// keeps it closed. Requiring unequal limits also keeps the divisor in ShowOnSlider from being
    /// zero.
    /// </summary>
    private bool ZoomOpen() => minScale != maxScale && scaleSpeed == 0f;

    private void PinchStep(Touch first, Touch second)
    {
        float sx = MathF.Abs(first.position.X - second.position.X);
        float sy = MathF.Abs(first.position.Y - second.position.Y);
        // When the second finger lands, preX and preY may still hold an earlier pinch's distances,
        // so that frame only records new ones.
        if (second.phase != TouchPhase.Began && first.phase == TouchPhase.Moved && second.phase == TouchPhase.Moved)
        {
            RectTransform c = content!;
            // With a content width of 1000, distances growing by 90 in total add 90 / 900 = 0.1 to
            // the scale.
            float scale = (sx + sy - preX - preY) / (c.rect.width * 0.9f) + c.localScale.X;
            if (minScale < scale && scale < maxScale)
            {
                c.localScale = new Vector3(scale, scale, 1f);
                Rect view = viewRect.rect;
                float limitX = scale * c.rect.width / 2f - view.width / 2f;
                float limitY = scale * c.rect.height / 2f - view.height / 2f;
                Vector3 p = c.position;
                // Math.Clamp throws when min exceeds max; the absolute values prevent that when
                // the scaled content is smaller than the view and the limit turns negative.
                c.position = new Vector3(Math.Clamp(p.X, -MathF.Abs(limitX), MathF.Abs(limitX)), Math.Clamp(p.Y, -MathF.Abs(limitY), MathF.Abs(limitY)), p.Z);
                ShowOnSlider(scale);
            }
        }
        preX = sx;
        preY = sy;
    }

    private void WheelStep(float wheel)
    {
        if (wheel == 0f)
        {
            return;
        }
        RectTransform c = content!;
        // A wheel step of 0.1 adds 0.02; unlike a pinch, which drops a scale at or beyond a limit,
        // this can land exactly on one.
        float scale = Math.Clamp(c.localScale.X + wheel / 5f, minScale, maxScale);
        c.localScale = new Vector3(scale, scale, 1f);
        ShowOnSlider(scale);
    }

    private void ShowOnSlider(float scale)
    {
        if (m_curSlider)
        {
            m_curSlider!.value = (scale - minScale) / (maxScale - minScale);
        }
    }
}
