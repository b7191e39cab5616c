/*
 * Plays finger input against the button, the tab view and the invisible touch area, with handlers
 * written in Lua. Each test places boxes in screen pixels through UiScene, attaches script
 * listeners that call record, then sends touches, each of which runs a frame. The recorded strings
 * gather in m_host.Received, and comparing the whole list checks the order of events as well as
 * the absence of extra ones.
 */
using System.Numerics;
using Brimvale.Audio;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Script;
using Brimvale.UI;

namespace Brimvale.Game.Tests.UI;

/// <summary>The button, the tab view and the invisible touch area, used from Lua with a finger.</summary>
public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Put in front of each script because Lua locals last only for their own chunk. The blank last
    /// line gives the text a closing line break; without it the next statement would run straight
    /// into the word Find.
    /// </summary>
    private const string PRELUDE = """
        local record = CS.Brimvale.Game.Tests.Script.ScriptHost.Record
        local find = CS.Brimvale.Engine.GameObject.Find

        """;

    /// <summary>
    /// The host has to be started before UiScene, whose constructor already creates engine objects;
    /// field initialisers run in this order.
    /// </summary>
    private readonly ScriptHost m_host = ScriptHost.Start();
    private readonly UiScene m_ui = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Makes a 100 x 100 button with its lower left corner at x, y and records its click, long
    /// press and press events. The press handler also records b.isPressed, which shows that the
    /// state has already changed when the event is raised.
    /// </summary>
    private ButtonEx Button(string name, float x, float y)
    {
        var button = m_ui.Box(name, x, y).AddComponent<ButtonEx>();
        m_host.Run(PRELUDE + $$"""
            local b = find('{{name}}'):GetComponent('ButtonEx')
            b.onClick:AddListener(function() record('{{name}} click') end)
            b.onLongPress:AddListener(function() record('{{name}} long') end)
            b.onPress:AddListener(function(down) record('{{name}} pressed ' .. tostring(down) .. ' ' .. tostring(b.isPressed)) end)
            """);
        return button;
    }

    [Fact]
    public void A_tap_presses_releases_and_clicks_with_its_sound()
    {
        ButtonEx ok = Button("Ok", 100, 100);
        ok.clickSound = "click.wav";

        // The box covers 100 to 200 on both axes, so 150, 150 is its centre.
        UiScene.Tap(150, 150);

        Assert.Equal(["Ok pressed true true", "Ok pressed false false", "Ok click"], m_host.Received);
        Assert.Single(AudioManager.Instance.m_ASDict);
    }

    [Fact]
    public void Held_it_shrinks_and_a_long_press_replaces_the_click()
    {
        ButtonEx ok = Button("Ok", 100, 100);
        UiScene.Down(150, 150);
        m_host.RunFrames(10);
        // Sampled while the finger is still down. The 30 further frames take the hold past the
        // long press, and the 30 after release let the scale return to exactly 1.
        float held = ok.transform.localScale.X;
        m_host.RunFrames(30);
        UiScene.Up();
        m_host.RunFrames(30);

        Assert.InRange(held, 0.91f, 0.95f);
        Assert.Equal(1f, ok.transform.localScale.X);
        // No click follows the release: the long press has used up this touch.
        Assert.Equal(["Ok pressed true true", "Ok long", "Ok pressed false false"], m_host.Received);
    }

    [Fact]
    public void A_finger_that_slides_off_releases_without_a_click()
    {
        Button("Ok", 100, 100);

        UiScene.Down(150, 150);
        // 400, 400 lies well outside the button, so the lift that follows must not count as a
        // click, yet exactly one release is reported.
        UiScene.Move(400, 400);
        UiScene.Up();

        Assert.Equal(["Ok pressed true true", "Ok pressed false false"], m_host.Received);
    }

    [Fact]
    public void Tabs_show_their_page_and_tell_the_script_once_per_change()
    {
        GameObject view = m_ui.Box("Tabs", 0, 0, 720, 1280);
        RectTransform tabs = Filling("Bar", view), pages = Filling("Pages", view);
        for (int i = 0; i < 3; i++)
        {
            // The tabs start at x = 100, 250 and 400 and are 100 wide, so a tap at 450, 1050 hits
            // the centre of the third, index 2.
            var tab = m_ui.Box("Tab" + i, 100 + i * 150, 1000, 100, 100, tabs).AddComponent<ButtonEx>();
            tab.targetGraphic = tab.GetComponent<Image>();
            m_ui.Box("Page" + i, 0, 0, 720, 900, pages);
        }
        var tabView = view.AddComponent<TabView>();
        tabView.tabRoot = tabs;
        tabView.pageRoot = pages;
        // The listener is added before the first frame runs, so it also hears the initial choice
        // of tab 0. The second tap on the same tab adds no entry.
        m_host.Run(PRELUDE + "find('Tabs'):GetComponent('TabView').onTabChanged:AddListener(function(i) record('tab ' .. i) end)");
        m_host.RunFrames(1);

        UiScene.Tap(450, 1050);
        UiScene.Tap(450, 1050);

        Assert.Equal(["tab 0", "tab 2"], m_host.Received);
        Assert.Equal([false, false, true], Enumerable.Range(0, 3).Select(i => pages.GetChild(i).gameObject.activeSelf));
        Assert.Equal((tabView.selectedColor, tabView.normalColor), (tabs.GetChild(2).GetComponent<Image>()!.color, tabs.GetChild(0).GetComponent<Image>()!.color));
    }

    /// <summary>
    /// Stretches the anchors over the whole parent with no extra size, so children placed from the
    /// lower left keep the parent's coordinates, here screen pixels.
    /// </summary>
    private static RectTransform Filling(string name, GameObject parent)
    {
        var rect = new GameObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent.transform, false);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        return rect;
    }

    [Fact]
    public void An_invisible_touch_area_takes_the_tap_over_what_is_under_it()
    {
        Button("Under", 100, 100);
        // Created after the button under the same canvas, so it is the later sibling and lies on
        // top. It covers 100 to 150 only: the tap at 120 belongs to it, while the one at 180
        // reaches the button.
        var area = new GameObject("Area").AddComponent<RectTransform>();
        area.SetParent(m_ui.Canvas.transform, false);
        area.anchorMin = area.anchorMax = area.pivot = Vector2.Zero;
        area.anchoredPosition = new Vector2(100, 100);
        area.sizeDelta = new Vector2(50, 50);
        area.gameObject.AddComponent<EmptyRaycast>();
        EventTriggerListener.Get(area.gameObject);
        m_host.Run(PRELUDE + "CS.Brimvale.UI.EventTriggerListener.Get(find('Area')):SetEventHandle(4, function(go) record(go.name .. ' tapped') end)");

        UiScene.Tap(120, 120);
        UiScene.Tap(180, 180);

        Assert.Equal(["Area tapped", "Under pressed true true", "Under pressed false false", "Under click"], m_host.Received);
    }
}
