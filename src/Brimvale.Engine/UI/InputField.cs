namespace Brimvale.Engine.UI;

/// <summary>
/// A text field: its <see cref="text"/>, shown in <see cref="textComponent"/> (or the
/// <see cref="placeholder"/> while empty), and <see cref="onValueChanged"/> on each change.
/// </summary>
public class InputField : Selectable
{
    private string m_text = "";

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

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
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
            textComponent!.text = m_text;
        }
        if (placeholder)
        {
            placeholder!.enabled = m_text.Length == 0;
        }
    }
}
