using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.UI;

/// <summary>
/// A text field: its <see cref="text"/>, shown in <see cref="textComponent"/> (or the
/// <see cref="placeholder"/> while empty), and <see cref="onValueChanged"/> on each change.
/// A tap selects it for typing: the keyboard's text (<see cref="Input.inputString"/>) is added,
/// backspace takes the last character away, and Return or selecting something else ends editing
/// with <see cref="onEndEdit"/>. A caret blinks at the end of the text while it is selected.
/// </summary>
public class InputField : Selectable
{
    private const float CARET_BLINK_SECONDS = 0.5f;

    private string m_text = "";
    private bool m_caretShown;

    [SerializeField]
    public Text? textComponent { get; set; }

    [SerializeField]
    public Graphic? placeholder { get; set; }

    /// <summary>0 for no limit.</summary>
    [SerializeField]
    public int characterLimit { get; set; }

    /// <summary>Called with the new text each time it changes.</summary>
    public EngineEvent<string> onValueChanged { get; } = new();

    /// <summary>Called with the text when editing ends.</summary>
    public EngineEvent<string> onEndEdit { get; } = new();

    [SerializeField]
    public string text
    {
        get => m_text;
        set => Set(value, notify: true);
    }

    /// <summary>Whether it is selected for typing.</summary>
    public bool isFocused => hasSelection && IsInteractable();

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    public override void OnDeselect(BaseEventData eventData)
    {
        bool wasFocused = isFocused;
        base.OnDeselect(eventData);
        Show();
        if (wasFocused)
        {
            onEndEdit.Invoke(m_text);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected override void Update()
    {
        bool caret = isFocused && (int)(Time.unscaledTime / CARET_BLINK_SECONDS) % 2 == 0;
        if (caret != m_caretShown)
        {
            m_caretShown = caret;
            Show();
        }
        if (!isFocused || Input.inputString.Length == 0)
        {
            return;
        }
        string edited = m_text;
        foreach (char c in Input.inputString)
        {
            if (c == '\b')
            {
                edited = edited.Length == 0 ? edited : edited[..^(char.IsLowSurrogate(edited[^1]) && edited.Length > 1 ? 2 : 1)];
            }
            else if (c is '\n' or '\r')
            {
                Set(edited, notify: true);
                EventSystem.current?.SetSelectedGameObject(null);
                return;
            }
            else if (!char.IsControl(c))
            {
                edited += c;
            }
        }
        Set(edited, notify: true);
    }

    private void Set(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }
        if (m_text == value)
        {
            return;
        }
        m_text = value;
        Show();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void Show()
    {
        if (textComponent)
        {
            textComponent!.text = m_caretShown && isFocused ? m_text + "|" : m_text;
        }
        if (placeholder)
        {
            placeholder!.enabled = m_text.Length == 0 && !isFocused;
        }
    }
}
