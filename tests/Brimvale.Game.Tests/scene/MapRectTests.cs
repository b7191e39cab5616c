/*
 * Touches, drags and slider moves are played against a MapRect on a 720 x 1280 view that holds a
 * 1000 x 1600 content. The constructor builds that pair for each test, with scale limits of 0.5
 * and 1.5. Fingers feeds the touches and runs one frame, so each call is one step of a gesture,
 * and the first step of a pinch only sets the spread the next is measured against. Drags call
 * OnBeginDrag and OnDrag directly while the touches are fed beside them.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;
using Brimvale.Map;

namespace Brimvale.Game.Tests.Scene;

public sealed class MapRectTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly MapRect m_map;
    private readonly RectTransform m_content;

    public MapRectTests()
    {
        var view = new GameObject("MapView").AddComponent<RectTransform>();
        view.sizeDelta = new Vector2(720f, 1280f);
        m_map = view.gameObject.AddComponent<MapRect>();
        m_content = new GameObject("MapImage").AddComponent<RectTransform>();
        m_content.SetParent(view, false);
        m_content.sizeDelta = new Vector2(1000f, 1600f);
        m_map.content = m_content;
        m_map.minScale = 0.5f;
        m_map.maxScale = 1.5f;
        // Zero lets pinches zoom. With 1 the scale stays put, as the zoom gate test shows.
        m_map.scaleSpeed = 0f;
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Puts finger i at xs[i]. Leaving a finger out of a later call does not lift it, so a test has
    /// to release it through the feed.
    /// </summary>
    private void Fingers(params float[] xs)
    {
        for (int i = 0; i < xs.Length; i++)
        {
            Input.feed.Touch(i, new Vector2(xs[i], 600f));
        }
        m_engine.RunFrame();
    }

    [Fact]
    public void A_pinch_scales_the_content_by_the_spread_and_moves_the_slider_but_reaching_the_limit_does_nothing()
    {
        var slider = new GameObject("Zoom").AddComponent<Slider>();
        m_map.SetSlider(slider);
        Fingers(100f, 300f);
        // 450 more pixels of spread over 0.9 of the 1000 wide content: exactly the largest scale, so no change.
        Fingers(-125f, 525f);
        Assert.Equal(Vector3.One, m_content.localScale);
        // 90 pixels closer than the last frame: 0.1 smaller.
        Fingers(-80f, 480f);
        // Measured from the 650 of the refused step, not from the 200 before it: (560 - 650) / 900
        // = -0.1.
        Assert.Equal(0.9f, m_content.localScale.X, 5);
        // The slider runs between the scale limits: (0.9 - 0.5) / (1.5 - 0.5) = 0.4.
        Assert.Equal(0.4f, slider.value, 5);
    }

    [Fact]
    public void A_content_narrower_than_the_view_still_pinches()
    {
        m_content.sizeDelta = new Vector2(500f, 600f);
        Fingers(100f, 300f);
        // 45 pixels closer over 0.9 of 500: 0.1 smaller, and the content is kept on the view's centre.
        Fingers(122.5f, 277.5f);
        Assert.Equal(0.9f, m_content.localScale.X, 5);
        Assert.Equal(Vector3.Zero, m_content.position);
    }

    [Fact]
    public void With_the_zoom_gate_at_its_default_a_pinch_does_not_zoom()
    {
        m_map.scaleSpeed = 1f;
        Fingers(100f, 300f);
        Fingers(80f, 320f);
        Assert.Equal(Vector3.One, m_content.localScale);
    }

    [Fact]
    public void The_slider_sets_the_scale_and_clearing_it_removes_every_listener()
    {
        var slider = new GameObject("Zoom").AddComponent<Slider>();
        // MapRect did not add this listener, so the count of 0 at the end shows that clearing
        // removes foreign ones too.
        slider.onValueChanged.AddListener(_ => { });
        m_map.SetSlider(slider);
        slider.value = 0.25f;
        // 0.5 + 0.25 x (1.5 - 0.5) = 0.75, while z keeps its 1.
        Assert.Equal(new Vector3(0.75f, 0.75f, 1f), m_content.localScale);
        m_map.ClearSlider();
        Assert.Equal(0, slider.onValueChanged.listenerCount);
    }

    [Fact]
    public void Lifting_one_finger_of_a_pinch_restarts_the_drag_from_where_the_other_finger_is()
    {
        var data = new PointerEventData(null) { position = new Vector2(300f, 600f) };
        Fingers(300f);
        m_map.OnBeginDrag(data);
        Fingers(300f, 500f);
        data.position = new Vector2(360f, 600f);
        m_map.OnDrag(data);
        // With two fingers down the drag is ignored, though the pointer has moved 60 to the right.
        Assert.Equal(Vector2.Zero, m_content.anchoredPosition);

        Input.feed.Release(1);
        Fingers(360f);
        m_engine.RunFrame();
        m_map.OnDrag(data);
        Assert.Equal(Vector2.Zero, m_content.anchoredPosition);
        data.position = new Vector2(380f, 600f);
        m_map.OnDrag(data);
        // The drag starts again at 360, so the 60 pixels made during the pinch are dropped and
        // only the step from 360 to 380 counts.
        Assert.Equal(new Vector2(20f, 0f), m_content.anchoredPosition);
    }
}
