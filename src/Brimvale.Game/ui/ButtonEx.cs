using System.Numerics;
using Brimvale.Audio;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.UI;

/// <summary>
/// A button for the game's panels: it clicks with a sound, shrinks a little while held, and tells
/// scripts when it is pressed and released and when it is held long. A long press takes the place of
/// the click it would have ended in.
/// </summary>
public class ButtonEx : Button
{
    // Seconds the scale takes to follow a press.
    private const float SCALE_SPEED = 12f;

    private Vector3 m_restScale = Vector3.One;
    private float m_pressedFor;
    private bool m_longPressed;
    private bool m_pressed;

    /// <summary>The click sound, a path under "Assets/Res/Audio/"; empty plays none.</summary>
    public string clickSound = "";

    /// <summary>Seconds held before the long press fires; 0 or less turns it off.</summary>
    public float longPressTime = 0.5f;

    /// <summary>The scale while held, against the button's own.</summary>
    public float pressedScale = 0.92f;

    /// <summary>Called once when the button has been held for <see cref="longPressTime"/>.</summary>
    public EngineEvent onLongPress { get; } = new();

    /// <summary>Called with true when a press begins and false when it ends.</summary>
    public EngineEvent<bool> onPress { get; } = new();

    public bool isPressed => m_pressed;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable())
        {
            return;
        }
        m_pressed = true;
        m_pressedFor = 0;
        m_longPressed = false;
        onPress.Invoke(true);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Release();
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (m_longPressed || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        PlayClickSound();
        base.OnPointerClick(eventData);
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        PlayClickSound();
        base.OnSubmit(eventData);
    }

    protected override void Awake()
    {
        base.Awake();
        m_restScale = transform.localScale;
    }

    protected override void OnDisable()
    {
        Release();
        transform.localScale = m_restScale;
        base.OnDisable();
    }

    protected override void Update()
    {
        if (m_pressed && !m_longPressed && longPressTime > 0)
        {
            m_pressedFor += Time.unscaledDeltaTime;
            if (m_pressedFor >= longPressTime)
            {
                m_longPressed = true;
                onLongPress.Invoke();
            }
        }
        Vector3 target = m_pressed ? m_restScale * pressedScale : m_restScale;
        Vector3 scale = transform.localScale;
        if (scale != target)
        {
            float step = Math.Min(1f, Time.unscaledDeltaTime * SCALE_SPEED);
            Vector3 next = Vector3.Lerp(scale, target, step);
            transform.localScale = Vector3.Distance(next, target) < 0.002f ? target : next;
        }
    }

    private void Release()
    {
        if (m_pressed)
        {
            m_pressed = false;
            onPress.Invoke(false);
        }
    }

    private void PlayClickSound()
    {
        if (!string.IsNullOrEmpty(clickSound))
        {
            AudioManager.Instance.PlaySound(EventTriggerListener.AUDIO_FOLDER + clickSound, false, null);
        }
    }
}
