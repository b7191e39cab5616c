/*
 * Drives an InputField with taps and typed characters and checks its text, its events and what its
 * Text component shows. The constructor builds a fresh field for each test and collects its change
 * and end-edit events in two lists. A test taps the field to select it, runs frames so the
 * selection takes effect, then calls Type, which feeds characters and runs the frame that consumes
 * them.
 */
using Brimvale.Engine;
using Brimvale.Engine.Tests.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class InputFieldTests : UiTest
{
    private readonly InputField m_field;
    private readonly Text m_shown;
    private readonly List<string> m_changes = [];
    private readonly List<string> m_ends = [];

    public InputFieldTests()
    {
        GameObject box = Box("field", 100, 100, 300, 80);
        m_shown = Box("text", 0, 0, 300, 80, box.transform).AddComponent<Text>();
        // The text box covers the whole field, so its image is left out of raycasts and taps reach
        // the field's own box.
        m_shown.GetComponent<Image>()!.raycastTarget = false;
        m_field = box.AddComponent<InputField>();
        m_field.textComponent = m_shown;
        m_field.onValueChanged.AddListener(m_changes.Add);
        m_field.onEndEdit.AddListener(m_ends.Add);
    }

    [Fact]
    public void A_tapped_field_takes_typed_text_and_backspaces_and_Return_ends_editing()
    {
        Tap(150, 150);
        engine.RunFrames(2);
        Assert.True(m_field.isFocused);

        Type("Brim");
        // All three characters arrive in one frame: x is added, then x and m are removed. Only the
        // result, "Bri", is reported as a change.
        Type("x\b\b");
        Type("小镇");

        Assert.Equal("Bri小镇", m_field.text);
        Assert.Equal(["Brim", "Bri", "Bri小镇"], m_changes);
        // Only the start is compared, because a caret may follow the text while the field is
        // selected. After editing ends, the match is exact.
        Assert.StartsWith("Bri小镇", m_shown.text);

        Type("\n");
        Type("more");

        Assert.False(m_field.isFocused);
        Assert.Equal(["Bri小镇"], m_ends);
        Assert.Equal("Bri小镇", m_field.text);
        Assert.Equal("Bri小镇", m_shown.text);
    }

    [Fact]
    public void While_selected_a_caret_blinks_after_the_text()
    {
        m_field.text = "ab";
        Tap(150, 150);
        var shown = new HashSet<string>();
        // The set keeps each distinct text once, so 90 frames need only cover both caret states.
        for (int i = 0; i < 90; i++)
        {
            engine.RunFrame();
            shown.Add(m_shown.text);
        }

        Assert.Equal(["ab", "ab|"], shown.Order());
        Assert.Equal("ab", m_field.text);
    }

    [Fact]
    public void Text_typed_while_the_field_is_not_selected_goes_nowhere_and_a_tap_elsewhere_ends_editing()
    {
        Type("lost");
        Assert.Equal("", m_field.text);

        Tap(150, 150);
        engine.RunFrames(2);
        Type("kept");
        // This point lies outside the field, so the tap deselects it and raises the single
        // end-edit event.
        Tap(600, 1000);
        engine.RunFrames(2);
        Type("lost");

        Assert.Equal("kept", m_field.text);
        Assert.Equal(["kept"], m_ends);
    }

    [Fact]
    public void Typing_stops_at_the_character_limit()
    {
        m_field.characterLimit = 4;
        Tap(150, 150);
        engine.RunFrames(2);

        Type("123456");

        Assert.Equal("1234", m_field.text);
    }

    private void Type(string text)
    {
        Input.feed.Type(text);
        engine.RunFrame();
    }
}
