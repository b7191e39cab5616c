/*
 * Checks a slider's value handling in one run: limits, notifications, the anchors of its fill and
 * handle, a reversed vertical direction and whole numbers. Later steps build on the value left by
 * earlier ones.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class SliderTests : EngineTest
{
    [Fact]
    public void The_value_is_kept_in_range_notifies_on_change_and_moves_fill_and_handle()
    {
        var slider = new GameObject("bar").AddComponent<Slider>();
        var fill = new GameObject("fill").AddComponent<RectTransform>();
        var handle = new GameObject("handle").AddComponent<RectTransform>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.maxValue = 10;
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);

        slider.value = 2.5f;
        // Repeating a value raises no event, 40 is limited to the maximum of 10, and the silent
        // setter adds nothing to the list.
        slider.value = 2.5f;
        slider.value = 40;
        slider.SetValueWithoutNotify(5);

        Assert.Equal(new[] { 2.5f, 10f }, heard);
        Assert.Equal(0.5f, slider.normalizedValue);
        Assert.Equal((0f, 0.5f), (fill.anchorMin.X, fill.anchorMax.X));
        // Y is taken from the handle itself, so only X is checked.
        Assert.Equal(new Vector2(0.5f, handle.anchorMin.Y), handle.anchorMin);

        slider.direction = Slider.Direction.TopToBottom;
        // The fill now hangs from the top, so half full spans 0.5 to 1.
        Assert.Equal((0.5f, 1f), (fill.anchorMin.Y, fill.anchorMax.Y));

        slider.wholeNumbers = true;
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
    }
}
