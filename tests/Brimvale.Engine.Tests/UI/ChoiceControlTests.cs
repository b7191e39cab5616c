/*
 * Checks the toggle, dropdown and input field, mostly by what they show and which change events
 * they raise. The constructor sets up a canvas with a raycaster and an event system, Control puts
 * a control on it, and Tap presses and releases a touch over two frames. Listeners collect the
 * values heard, so both missing and extra events show up.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class ChoiceControlTests : EngineTest
{
    private readonly GameObject m_canvas;

    public ChoiceControlTests()
    {
        // With this size and no scaler, canvas units are pixels, and a control at position zero
        // has its centre at (200, 200).
        Screen.SetSize(400, 400);
        m_canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    private T Control<T>(Vector2 position, Vector2 size) where T : Component
    {
        // The Image gives the raycaster a graphic to hit; without one, taps would miss the
        // control.
        var go = new GameObject(typeof(T).Name, typeof(RectTransform), typeof(Image));
        go.transform.SetParent(m_canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    private void Tap(Vector2 at)
    {
        Input.feed.Touch(0, at);
        // Press and release each get a frame, so the control sees them as two separate steps.
        engine.RunFrames(1);
        Input.feed.Release(0);
        engine.RunFrames(1);
    }

    [Fact]
    public void A_toggle_flips_on_a_tap_shows_its_check_mark_while_on_and_tells_each_change()
    {
        var toggle = Control<Toggle>(Vector2.Zero, new Vector2(60, 60));
        var check = new GameObject("Check", typeof(RectTransform)).AddComponent<Image>();
        toggle.graphic = check;
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);
        engine.RunFrames(1);
        Assert.False(check.enabled);

        Tap(new Vector2(200, 200));
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        Tap(new Vector2(200, 200));
        // Turns the toggle back on without an event, so only the two taps before it are heard.
        toggle.SetIsOnWithoutNotify(true);
        // The third tap must now do nothing; if it worked, the toggle would end up off and a third
        // event would be heard.
        toggle.interactable = false;
        Tap(new Vector2(200, 200));

        Assert.Equal([true, false], heard);
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void A_dropdown_opens_a_list_under_itself_and_a_picked_row_sets_the_value_and_caption()
    {
        // 100 above the centre and 40 high, it spans y 280 to 320, so a tap at y 300 hits its
        // middle.
        var dropdown = Control<Dropdown>(new Vector2(0, 100), new Vector2(200, 40));
        var caption = new GameObject("Caption", typeof(RectTransform)).AddComponent<Text>();
        caption.transform.SetParent(dropdown.transform, false);
        dropdown.captionText = caption;
        dropdown.AddOptions(["Spring", "Summer", "Autumn"]);
        var heard = new List<int>();
        dropdown.onValueChanged.AddListener(heard.Add);
        engine.RunFrames(1);
        // The first option is shown before any pick, and no event is heard for it.
        Assert.Equal("Spring", caption.text);

        Tap(new Vector2(200, 300));
        Assert.True(dropdown.isShown);
        // Rows of 40 hang from the control's bottom edge (y 280): the third spans 160 to 200.
        Tap(new Vector2(200, 180));

        Assert.Equal([2], heard);
        Assert.Equal("Autumn", caption.text);
        // The closed list is looked for only after one more frame.
        engine.RunFrames(1);
        Assert.False(dropdown.isShown);
        Assert.Null(dropdown.transform.Find(Dropdown.LIST_NAME));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(9, 2)]
    public void A_dropdown_value_stays_within_its_options(int asked, int expected)
    {
        var dropdown = Control<Dropdown>(Vector2.Zero, new Vector2(100, 30));
        dropdown.AddOptions(["a", "b", "c"]);
        // Values outside the options go to the nearest end: -3 becomes 0 and 9 becomes 2, the last
        // index.
        dropdown.value = asked;
        Assert.Equal(expected, dropdown.value);
    }

    [Fact]
    public void An_input_field_shows_its_text_or_the_placeholder_and_keeps_to_its_limit()
    {
        var field = Control<InputField>(Vector2.Zero, new Vector2(200, 40));
        var shown = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
        var placeholder = new GameObject("Placeholder", typeof(RectTransform)).AddComponent<Text>();
        (field.textComponent, field.placeholder, field.characterLimit) = (shown, placeholder, 5);
        var heard = new List<string>();
        field.onValueChanged.AddListener(heard.Add);

        // Seven characters are cut to the limit of 5, and the listener hears the cut text.
        field.text = "Blossom";
        Assert.Equal(("Bloss", "Bloss"), (field.text, shown.text));
        Assert.False(placeholder.enabled);
        // Setting the same text again raises no event, while null clears the text and brings the
        // placeholder back.
        field.text = "Bloss";
        field.text = null!;
        Assert.True(placeholder.enabled);
        Assert.Equal(["Bloss", ""], heard);
    }
}
