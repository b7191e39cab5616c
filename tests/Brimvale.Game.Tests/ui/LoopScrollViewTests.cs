/*
 * Tests a `LoopScrollView`, which shows long lists by moving a small set of item objects around as
 * the content scrolls. `Fill` sets the direction, line count and script callbacks and then the
 * item count; the callbacks record each update and recycle in `m_host.Received`. Tests then
 * scroll, either with simulated pointer input or by setting the content position directly, run
 * frames so the view can react, and compare the records and the object counters. With items of 100
 * pixels in a viewport of 400, four lines fit when the content is at rest.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Script;
using Brimvale.UI;

namespace Brimvale.Game.Tests.UI;

/// <summary>A recycling list in a 400 x 400 viewport at (100, 100), filled and scrolled by a script and a finger.</summary>
public sealed class LoopScrollViewTests : IDisposable
{
    private const string PRELUDE = """
        local record = CS.Brimvale.Game.Tests.Script.ScriptHost.Record
        local view = CS.Brimvale.Engine.GameObject.Find('List'):GetComponent('LoopScrollView')

        """;

    private readonly ScriptHost m_host = ScriptHost.Start();
    private readonly UiScene m_ui = new();
    private readonly LoopScrollView m_view;
    private readonly RectTransform m_content;

    public LoopScrollViewTests()
    {
        GameObject list = m_ui.Box("List", 100, 100, 400, 400);
        list.AddComponent<RectMask2D>();
        var scroll = list.AddComponent<ScrollRect>();
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(list.transform, false);
        scroll.content = content;
        GameObject template = m_ui.Box("Item", 0, 0, 100, 100, content);
        template.AddComponent<ButtonEx>();
        m_view = list.AddComponent<LoopScrollView>();
        m_view.itemTemplate = template;
        m_view.itemSize = new Vector2(100, 100);
        m_content = content;
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The callbacks are set before `SetItemCount` because items are updated as a result of that
    /// call, and updates made without them would go unrecorded. The doubled dollar sign makes
    /// double braces mark the inserted values.
    /// </summary>
    private void Fill(int count, int lines = 1, string direction = "Vertical") => m_host.Run(PRELUDE + $$"""
        view.direction = CS.Brimvale.UI.ScrollDirection.{{direction}}
        view.lineCount = {{lines}}
        view.updateFunc = function(item, index) record('update|' .. index) end
        view.recycleFunc = function(item) record('recycle') end
        view:SetItemCount({{count}})
        """);

    /// <summary>
    /// Cuts off the seven characters of "update|", leaving the item index.
    /// </summary>
    private List<string> Updates => m_host.Received.Where(l => l.StartsWith("update|")).Select(l => l[7..]).ToList();

    /// <summary>
    /// The number of items shown is four lines times the items per line: 4, 12 and 8, however large
    /// the total count is.
    /// </summary>
    [Theory]
    [InlineData(1, "Vertical", new[] { "0", "1", "2", "3" })]
    [InlineData(3, "Vertical", new[] { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11" })]
    [InlineData(2, "Horizontal", new[] { "0", "1", "2", "3", "4", "5", "6", "7" })]
    public void Only_the_items_in_view_are_made_and_updated(int lines, string direction, string[] shown)
    {
        Fill(1000, lines, direction);
        m_host.RunFrames(1);

        Assert.Equal(shown, Updates);
        Assert.Equal(shown.Length, m_view.createdCount);
        // The item whose index equals the line count is the first of the second line, so it sits
        // one item size along the scroll direction: 100 down for vertical, 100 to the right for
        // horizontal.
        var item = (RectTransform)m_view.GetItem(lines)!.transform;
        Assert.Equal(direction == "Vertical" ? new Vector2(0, -100) : new Vector2(100, 0), item.anchoredPosition);
    }

    [Fact]
    public void Scrolling_recycles_what_leaves_and_reuses_it_for_what_comes_in()
    {
        Fill(1000);
        m_host.RunFrames(1);
        var before = m_host.Received.Count;

        // Up by 250 pixels: lines 0 and 1 leave, 4 to 6 come in.
        UiScene.Drag(new Vector2(300, 150), new Vector2(300, 400), 10);
        // The drag may not end at exactly 250, so the position is set by hand, and `StopMovement`
        // keeps leftover speed from shifting it in the next frame.
        m_content.anchoredPosition = new Vector2(0, 250);
        m_view.GetComponent<ScrollRect>()!.StopMovement();
        m_host.RunFrames(1);

        Assert.Equal(2, m_host.Received.Skip(before).Count(l => l == "recycle"));
        Assert.Equal(["4", "5", "6"], Updates.Skip(4));
        Assert.Equal(5, m_view.createdCount);
        Assert.Equal(5, m_view.aliveCount);
    }

    [Fact]
    public void Scrolling_through_ten_thousand_items_keeps_a_screenful_and_two_lines_of_objects()
    {
        Fill(10000);
        var scroll = m_view.GetComponent<ScrollRect>()!;
        // Each step jumps 37 lines, far more than the view shows, so no line stays visible from
        // one stop to the next and the whole set must be reused.
        for (int y = 0; y < 10000 * 100; y += 3700)
        {
            m_content.anchoredPosition = new Vector2(0, y);
            m_host.RunFrames(1);
        }

        Assert.InRange(m_view.createdCount, 4, 6);
        Assert.Equal(scroll.content, m_content);
    }

    [Fact]
    public void A_flick_glides_on_after_release_and_slows_down()
    {
        Fill(1000);
        UiScene.Drag(new Vector2(300, 150), new Vector2(300, 450), 6);
        float atRelease = m_content.anchoredPosition.Y;

        m_host.RunFrames(10);
        float soon = m_content.anchoredPosition.Y;
        m_host.RunFrames(300);
        float later = m_content.anchoredPosition.Y;
        m_host.RunFrames(10);

        // The content must still move after the finger has lifted.
        Assert.True(soon > atRelease, $"{soon} after {atRelease}");
        Assert.True(later > soon);
        // Exact equality is intended: by now the glide must have come to a full stop, not just
        // become slow.
        Assert.Equal(later, m_content.anchoredPosition.Y);
    }

    [Fact]
    public void Pulled_past_the_top_it_stretches_less_than_the_finger_and_springs_back()
    {
        Fill(1000);
        UiScene.Down(300, 300);
        // Twenty moves of 10 pixels pull the content 200 pixels down from the press at 300.
        for (int y = 290; y >= 100; y -= 10)
        {
            UiScene.Move(300, y);
        }
        float pulled = m_content.anchoredPosition.Y;
        UiScene.Up();
        m_host.RunFrames(60);

        // Pulling down at the top makes the position negative. Without resistance it would come
        // near -200, so the bound of -190 proves that the stretch is damped, and -20 that it gives
        // way at all.
        Assert.InRange(pulled, -190f, -20f);
        Assert.Equal(0f, m_content.anchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void A_tap_on_an_item_clicks_it_and_a_drag_over_it_does_not()
    {
        Fill(20);
        m_host.RunFrames(1);
        m_host.Run(PRELUDE + """
            view:GetItem(1):GetComponent('ButtonEx').onClick:AddListener(function() record('clicked 1') end)
            """);

        UiScene.Tap(150, 350);
        // At rest item 1 spans y 300 to 400, so both gestures start on it. The content follows the
        // finger, which keeps the pointer over the item at release; the click must be dropped
        // because of the drag, not because the pointer left.
        UiScene.Drag(new Vector2(150, 350), new Vector2(150, 420), 5);

        Assert.Single(m_host.Received, "clicked 1");
    }

    [Fact]
    public void Items_scrolled_out_of_the_mask_neither_show_to_the_pointer_nor_click()
    {
        Fill(20);
        m_host.RunFrames(1);
        // Kept to show later that scrolling by half an item does not recycle item 0 or swap its
        // object.
        GameObject first = m_view.GetItem(0)!;
        m_content.anchoredPosition = new Vector2(0, 50);
        m_host.RunFrames(1);
        m_host.Run(PRELUDE + "view:GetItem(0):GetComponent('ButtonEx').onClick:AddListener(function() record('clicked 0') end)");

        // Item 0 now spans y 450 to 550 on the screen; the mask ends at 500.
        UiScene.Tap(150, 520);
        // This point lies inside both the item and the mask, while the tap before it hits the
        // item's rectangle outside the mask. One recorded click therefore proves that the mask
        // limits input.
        UiScene.Tap(150, 480);

        Assert.Same(first, m_view.GetItem(0));
        Assert.Equal(["clicked 0"], m_host.Received.Where(l => l.StartsWith("clicked")));
    }

    [Fact]
    public void A_failing_update_function_is_logged_and_the_list_goes_on()
    {
        m_host.Run(PRELUDE + """
            view.updateFunc = function(item, index) if index == 2 then error('bad item') end record('update|' .. index) end
            view:SetItemCount(10)
            """);

        // Item 2 fails before it records anything, and item 3 is still updated after it. The
        // updates are there without a call to `RunFrames`.
        Assert.Equal(["0", "1", "3"], Updates);
        Assert.Contains(m_host.Log, l => l.Type == LogType.Error && l.Message.Contains("bad item"));
    }
}
