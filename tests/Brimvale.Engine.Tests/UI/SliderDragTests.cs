/*
 * Plays pointer presses and moves against a slider and checks the values its listeners hear. The
 * constructor builds the track and handle and records each notification in m_heard, so a test can
 * compare the whole sequence.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Tests.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class SliderDragTests : UiTest
{
    private readonly Slider m_slider;
    private readonly List<float> m_heard = new();

    /// <summary>A track 400 pixels wide from x = 100, with a handle 20 wide whose left edge marks the value.</summary>
    public SliderDragTests()
    {
        GameObject track = Box("track", 100, 100, 400, 40);
        m_slider = track.AddComponent<Slider>();
        m_slider.handleRect = Box("handle", 0, 0, 20, 40, parent: track.transform).GetComponent<RectTransform>();
        m_slider.onValueChanged.AddListener(m_heard.Add);
    }

    [Fact]
    public void Pressing_the_track_jumps_to_the_pointer_and_dragging_follows_it_from_the_first_pixel()
    {
        // On the track the value is (x - 100) / 400: 200 gives 0.25, 204 gives 0.26, and 1000 is
        // limited to 1.
        Down(200, 120);
        MoveTo(204, 120);
        MoveTo(1000, 120);
        Up();

        Assert.Equal(new[] { 0.25f, 0.26f, 1f }, m_heard);
    }

    [Fact]
    public void Pressing_the_handle_keeps_its_offset_from_the_pointer()
    {
        m_slider.SetValueWithoutNotify(0.5f);

        // At 0.5 the handle covers x from 300 to 320, so this press hits it and changes nothing.
        // Moving by 100 of 400 pixels then adds 0.25.
        Down(310, 120);
        MoveTo(410, 120);
        Up();

        Assert.Equal(new[] { 0.75f }, m_heard);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        m_slider.interactable = false;

        Down(200, 120);
        MoveTo(300, 120);
        Up();

        Assert.Empty(m_heard);
        Assert.Equal(0f, m_slider.value);
    }
}
