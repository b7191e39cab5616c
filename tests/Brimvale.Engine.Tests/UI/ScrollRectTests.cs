/*
 * Checks how a ScrollRect maps its normalised position to the place of its content, and how
 * dragging moves that content. The constructor puts 300 x 200 content into a 100 x 100 view, so
 * 200 units are hidden across and 100 up. As the content is centred on the view, its x runs from
 * 100 to -100.
 */
using System.Numerics;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class ScrollRectTests : EngineTest
{
    private readonly ScrollRect m_scroll;
    private readonly RectTransform m_content;

    public ScrollRectTests()
    {
        var view = new GameObject("View").AddComponent<RectTransform>();
        view.sizeDelta = new Vector2(100f, 100f);
        m_scroll = view.gameObject.AddComponent<ScrollRect>();
        m_content = new GameObject("Content").AddComponent<RectTransform>();
        m_content.SetParent(view, false);
        m_content.sizeDelta = new Vector2(300f, 200f);
        m_scroll.content = m_content;
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, -100f)]
    public void The_horizontal_normalised_position_runs_over_the_hidden_width(float normalized, float contentX)
    {
        // At 0 the left edges meet: content at x = 100 with half its width, 150, starts at -50,
        // the view's left edge.
        m_scroll.horizontalNormalizedPosition = normalized;
        Assert.Equal(contentX, m_content.localPosition.X, 3);
        Assert.Equal(normalized, m_scroll.horizontalNormalizedPosition, 4);
    }

    [Fact]
    public void A_scaled_content_hides_more_and_a_content_that_fits_stays_at_0()
    {
        m_content.localScale = new Vector3(2f, 2f, 1f);
        m_scroll.verticalNormalizedPosition = 1f;
        // 400 high in a 100 high view: 300 hidden, the top edge at the view's top.
        Assert.Equal(-150f, m_content.localPosition.Y, 3);
        m_content.sizeDelta = new Vector2(50f, 50f);
        m_content.localScale = Vector3.One;
        // Nothing is hidden once the content is 50 wide in a 100 wide view, so the position reads
        // 0.
        Assert.Equal(0f, m_scroll.horizontalNormalizedPosition);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_on_the_enabled_axes()
    {
        m_scroll.vertical = false;
        var data = new PointerEventData(null) { position = new Vector2(10f, 10f) };
        m_scroll.OnBeginDrag(data);
        // The pointer moves by (20, 40), but only the horizontal part reaches the content.
        data.position = new Vector2(30f, 50f);
        m_scroll.OnDrag(data);
        Assert.Equal(new Vector2(20f, 0f), m_content.anchoredPosition);
        m_scroll.OnEndDrag(data);
        data.position = new Vector2(90f, 90f);
        // A drag event after the end of the drag must leave the content where it is.
        m_scroll.OnDrag(data);
        Assert.Equal(new Vector2(20f, 0f), m_content.anchoredPosition);
    }
}
