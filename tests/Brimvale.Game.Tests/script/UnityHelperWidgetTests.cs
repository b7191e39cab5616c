/*
 * Checks two UnityHelper operations that make areas of the UI react to touches: one adds an
 * invisible graphic to an object that has none, the other puts a full-size close button behind a
 * panel's content. The second test builds a canvas, an event system and a panel, then sends real
 * taps through Input and counts the clicks in Lua.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;
using Brimvale.UI;

namespace Brimvale.Game.Tests.Script;

/// <summary>The invisible touch area and the default close button, used from Lua.</summary>
public sealed class UnityHelperWidgetTests : IDisposable
{
    private const string PRELUDE = "H = CS.Brimvale.Script.UnityHelper\n";
    private readonly ScriptHost m_host = ScriptHost.Start(PRELUDE);

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData(null, typeof(EmptyRaycast))]
    [InlineData(typeof(Image), typeof(Image))]
    [InlineData(typeof(Text), typeof(Text))]
    public void CheckUIEmptyRaycast_adds_an_invisible_graphic_only_where_there_is_none(Type? existing, Type expected)
    {
        var go = new GameObject("Area", typeof(RectTransform));
        if (existing is not null)
        {
            go.AddComponent(existing);
        }
        m_host.Lua.SetGlobal("go", go);
        m_host.Run("H.CheckUIEmptyRaycast(go)");
        // EmptyRaycast is itself found as a Graphic, so a single result shows both that one exists
        // and that none was added beside an existing image or text.
        Assert.IsType(expected, Assert.Single(go.GetComponents<Graphic>()));
    }

    [Fact]
    public void The_default_close_button_fills_the_panel_behind_its_content_and_a_tap_outside_the_content_clicks_it()
    {
        Screen.SetSize(400, 400);
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        ((RectTransform)panel.transform).sizeDelta = new Vector2(300, 300);
        // The panel covers 50 to 350 on both axes and the content 150 to 250. The content's Image
        // takes touches there, so they do not reach the button behind it.
        var content = new GameObject("Content", typeof(RectTransform), typeof(Image));
        content.transform.SetParent(panel.transform, false);
        ((RectTransform)content.transform).sizeDelta = new Vector2(100, 100);
        m_host.Lua.SetGlobal("panel", panel);

        m_host.Run("""
            closes = 0
            local button = H.AddUIDefaultCloseButton(panel)
            button.onClick:AddListener(function() closes = closes + 1 end)
            """);

        // Child 0 is drawn first, which puts the button behind the content, although the content
        // was added earlier.
        Transform first = panel.transform.GetChild(0);
        Assert.Equal("_DefaultCloseBtn", first.name);
        var rect = (RectTransform)first;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(300, 300)), (rect.anchorMin, rect.anchorMax, rect.sizeDelta));
        Assert.Equal(LayerMask.NameToLayer("UI"), first.gameObject.layer);
        Assert.NotNull(first.GetComponent<EmptyRaycast>());
        Tap(new Vector2(200, 200));
        Assert.Equal((long)0, m_host.Eval("closes"));
        // (80, 80) is on the panel but outside the content, so this tap reaches the button.
        Tap(new Vector2(80, 80));
        Assert.Equal((long)1, m_host.Eval("closes"));
        Assert.Null(m_host.Eval("H.AddUIDefaultCloseButton(nil)"));
    }

    /// <summary>
    /// A click needs a press and a release, and each is given its own frame so that the event
    /// system sees both.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Input.feed.Touch(0, at);
        m_host.RunFrames(1);
        Input.feed.Release(0);
        m_host.RunFrames(1);
    }
}
