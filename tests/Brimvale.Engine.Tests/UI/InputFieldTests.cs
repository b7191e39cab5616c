using Brimvale.Engine;
using Brimvale.Engine.Tests.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class InputFieldTests : UiTest
{
    private readonly InputField _field;
    private readonly Text _shown;
    private readonly List<string> _changes = [];
    private readonly List<string> _ends = [];

    public InputFieldTests()
    {
        GameObject box = Box("field", 100, 100, 300, 80);
        _shown = Box("text", 0, 0, 300, 80, box.transform).AddComponent<Text>();
        _shown.GetComponent<Image>()!.raycastTarget = false;
        _field = box.AddComponent<InputField>();
        _field.textComponent = _shown;
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
    }

    [Fact]
    public void A_tapped_field_takes_typed_text_and_backspaces_and_Return_ends_editing()
    {
        Tap(150, 150);
        engine.RunFrames(2);
        Assert.True(_field.isFocused);

        Type("Brim");
        Type("x\b\b");
        Type("小镇");

        Assert.Equal("Bri小镇", _field.text);
        Assert.Equal(["Brim", "Bri", "Bri小镇"], _changes);
        Assert.StartsWith("Bri小镇", _shown.text);

        Type("\n");
        Type("more");

        Assert.False(_field.isFocused);
        Assert.Equal(["Bri小镇"], _ends);
        Assert.Equal("Bri小镇", _field.text);
        Assert.Equal("Bri小镇", _shown.text);
    }

    [Fact]
    public void While_selected_a_caret_blinks_after_the_text()
    {
        _field.text = "ab";
        Tap(150, 150);
        var shown = new HashSet<string>();
        for (int i = 0; i < 90; i++)
        {
            engine.RunFrame();
            shown.Add(_shown.text);
        }

        Assert.Equal(["ab", "ab|"], shown.Order());
        Assert.Equal("ab", _field.text);
    }

    [Fact]
    public void Text_typed_while_the_field_is_not_selected_goes_nowhere_and_a_tap_elsewhere_ends_editing()
    {
        Type("lost");
        Assert.Equal("", _field.text);

        Tap(150, 150);
        engine.RunFrames(2);
        Type("kept");
        Tap(600, 1000);
        engine.RunFrames(2);
        Type("lost");

        Assert.Equal("kept", _field.text);
        Assert.Equal(["kept"], _ends);
    }

    [Fact]
    public void Typing_stops_at_the_character_limit()
    {
        _field.characterLimit = 4;
        Tap(150, 150);
        engine.RunFrames(2);

        Type("123456");

        Assert.Equal("1234", _field.text);
    }

    private void Type(string text)
    {
        Input.feed.Type(text);
        engine.RunFrame();
    }
}
