/*
 * Keeps a chosen index into a list of options and builds the rows anew each time the list opens. A
 * left click or a submit goes through Toggle to Show or Hide; cancelling or disabling the control
 * also hides the list. Pressing a row sets the value and then hides the list. Value,
 * SetValueWithoutNotify and the rows all change the index through Set, which clamps it and updates
 * the caption. Code that edits options directly must call RefreshShownValue for the caption to
 * follow.
 */
using System.Numerics;
using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.UI;

/// <summary>
/// A choice among <see cref="options"/>: the chosen one's text shows in <see cref="captionText"/>;
/// a click opens a list of the options under the control, and picking one sets <see cref="value"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public const string LIST_NAME = "Dropdown List";

    private int m_value;
    /// <summary>
    /// Null while closed; Show creates it and Hide destroys it, so it doubles as the open flag.
    /// </summary>
    private GameObject? m_list;

    [Serializable]
    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text) => this.text = text;

        public string text = "";
    }

    [SerializeField]
    public Text? captionText { get; set; }

    [SerializeField]
    public List<OptionData> options { get; set; } = new();

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    [SerializeField]
    public float itemHeight { get; set; } = 40f;

    /// <summary>Called with the new index each time the choice changes.</summary>
    public EngineEvent<int> onValueChanged { get; } = new();

    /// <summary>The chosen option's index, kept within the options.</summary>
    [SerializeField]
    public int value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    public bool isShown => m_list;

    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    /// <summary>
    /// Keeps the chosen index, but the caption may change: in a list that was empty, index 0 now
    /// has a text. A list already open gets no new rows.
    /// </summary>
    public void AddOptions(List<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written directly instead of through Set, so onValueChanged is not called.
        m_value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText)
        {
            captionText!.text = m_value >= 0 && m_value < options.Count ? options[m_value].text : "";
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Toggle();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Toggle();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list: one button per option, stacked below the control.</summary>
    public void Show()
    {
        if (!isActiveAndEnabled || !IsInteractable() || m_list)
        {
            return;
        }
        m_list = new GameObject(LIST_NAME, typeof(RectTransform), typeof(Image));
        m_list.transform.SetParent(transform, false);
        var list = (RectTransform)m_list.transform;
        // The list's top edge is pinned to the control's bottom edge at full width, so it hangs
        // below. Three rows of 40 make it 120 high.
        list.anchorMin = new Vector2(0f, 0f);
        list.anchorMax = new Vector2(1f, 0f);
        list.pivot = new Vector2(0.5f, 1f);
        list.sizeDelta = new Vector2(0f, itemHeight * options.Count);
        list.anchoredPosition = Vector2.Zero;
        for (int i = 0; i < options.Count; i++)
        {
            AddItem(list, i);
        }
    }

    public void Hide()
    {
        if (m_list)
        {
            Destroy(m_list!);
        }
        // Cleared here so the next Show is not turned away by the old list.
        m_list = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void Toggle()
    {
        if (isShown)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    private void AddItem(RectTransform list, int index)
    {
        var item = new GameObject($"Item {index}: {options[index].text}", typeof(RectTransform), typeof(Image), typeof(Button));
        item.transform.SetParent(list, false);
        var rt = (RectTransform)item.transform;
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0f, itemHeight);
        // Rows run down from the list's top: at height 40, row 2 sits at -80.
        rt.anchoredPosition = new Vector2(0f, -itemHeight * index);
        var label = new GameObject("Item Label", typeof(RectTransform), typeof(Text));
        label.transform.SetParent(rt, false);
        var labelRect = (RectTransform)label.transform;
        labelRect.anchorMin = Vector2.Zero;
        labelRect.anchorMax = Vector2.One;
        labelRect.sizeDelta = Vector2.Zero;
        var text = label.GetComponent<Text>()!;
        text.text = options[index].text;
        text.raycastTarget = false;
        if (captionText)
        {
            text.font = captionText!.font;
            text.fontSize = captionText.fontSize;
            text.color = captionText.color;
        }
        // The index is a parameter, so each row's handler keeps its own. Listeners of
        // onValueChanged run before the list hides; picking the current option only closes it.
        item.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            value = index;
            Hide();
        });
    }

    private void Set(int input, bool notify)
    {
        // Math.Clamp throws when the maximum is below the minimum, so an empty list gives 0. With
        // three options, 7 becomes 2 and -1 becomes 0; fill the options before setting the value.
        int clamped = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (clamped == m_value)
        {
            return;
        }
        m_value = clamped;
        RefreshShownValue();
        if (notify)
        {
            onValueChanged.Invoke(clamped);
        }
    }
}
