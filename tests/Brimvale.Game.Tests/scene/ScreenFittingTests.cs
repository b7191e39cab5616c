/*
 * Panels are fitted to the part of the screen that a notch leaves free, and the notch setting
 * itself is read or refused. The constructor builds the named hierarchy that fitting relies on:
 * the canvas, the notch object under it and the full-screen content under that. A test sets
 * Screen.safeArea first and then calls Panel, which adds a FixScreenMatching component and runs
 * the frame in which the anchors are settled. FixObject fits an object without a component of its
 * own.
 */
using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Map;

namespace Brimvale.Game.Tests.Scene;

public sealed class ScreenFittingTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly RectTransform m_canvas;

    public ScreenFittingTests()
    {
        m_canvas = new GameObject(GameDefine.UI_CANVAS_NAME).AddComponent<RectTransform>();
        var notch = new GameObject(FixScreenMatching.NOTCH_FIT_NAME).AddComponent<RectTransform>();
        notch.SetParent(m_canvas, false);
        var content = new GameObject(FixScreenMatching.FULL_SCREEN_NAME).AddComponent<RectTransform>();
        content.SetParent(notch, false);
        content.anchorMin = Vector2.Zero;
        content.anchorMax = Vector2.One;
        // The field is static and may still hold a canvas from an earlier test, so it is cleared
        // here as well as in Dispose.
        GameDefine.m_UICanvas = null;
    }

    public void Dispose()
    {
        GameDefine.m_UICanvas = null;
        m_engine.Dispose();
    }

    private RectTransform Panel(bool fix)
    {
        var panel = new GameObject("Panel").AddComponent<RectTransform>();
        panel.SetParent(m_canvas, false);
        // The flag is set before the frame runs, so the component's first frame already sees it.
        panel.gameObject.AddComponent<FixScreenMatching>().fixScreenMatching = fix;
        m_engine.RunFrame();
        return panel;
    }

    /// <summary>Notch settings ("left,top,right,bottom") on a 720 x 1280 screen, and the anchors a fitted panel gets.</summary>
    public static TheoryData<string, Vector2, Vector2> Notches => new()
    {
        { "0,80,0,0", new(0f, 0f), new(1f, 0.9375f) },
        // A bottom inset still leaves fitted panels on the screen bottom.
        { "0,80,0,40", new(0f, 0f), new(1f, 0.9375f) },
        { "72,0,36,0", new(0.1f, 0f), new(0.95f, 1f) },
    };

    /// <summary>
    /// The anchors are pixel edges divided by the screen size. A top inset of 80 gives (1280 - 80)
    /// / 1280 = 0.9375; insets of 72 on the left and 36 on the right give 72 / 720 = 0.1 and (720 -
    /// 36) / 720 = 0.95.
    /// </summary>
    [Theory]
    [MemberData(nameof(Notches))]
    public void A_fitted_panel_takes_the_safe_area_the_notch_setting_leaves(string insets, Vector2 min, Vector2 max)
    {
        Screen.safeArea = new Settings { NotchInsets = insets }.SafeArea(Screen.width, Screen.height)!.Value;
        RectTransform panel = Panel(fix: true);
        Assert.Equal(min, panel.anchorMin);
        Assert.Equal(max, panel.anchorMax);
    }

    [Fact]
    public void An_unfitted_panel_takes_the_full_screen()
    {
        // Smaller than the screen on purpose: a top anchor of 1 then proves that the panel ignores
        // the safe area.
        Screen.safeArea = new Rect(0f, 0f, 720f, 1200f);
        var full = Panel(fix: false);
        Assert.Equal(Vector2.Zero, full.anchorMin);
        Assert.Equal(Vector2.One, full.anchorMax);
    }

    [Fact]
    public void FixObject_before_any_fitting_component_changes_nothing_and_after_one_fits()
    {
        Screen.safeArea = new Rect(0f, 0f, 720f, 1200f);
        var loose = new GameObject("Loose").AddComponent<RectTransform>();
        loose.anchorMin = new Vector2(0.2f, 0.2f);
        FixScreenMatching.FixObject(loose.gameObject, true);
        Assert.Equal(new Vector2(0.2f, 0.2f), loose.anchorMin);

        // Made only for its component, which FixObject needs before it does anything. The loose
        // object itself still has none.
        Panel(fix: true);
        FixScreenMatching.FixObject(loose.gameObject, true);
        Assert.Equal(Vector2.Zero, loose.anchorMin);
        Assert.Equal(new Vector2(1f, 0.9375f), loose.anchorMax);
    }

    [Fact]
    public void Without_NotchFit_under_the_canvas_fitted_panels_stay_as_they_are()
    {
        // The notch object is the canvas's only child at this point, so child 0 is the right one,
        // and its content goes with it.
        EngineObject.DestroyImmediate(m_canvas.GetChild(0).gameObject);
        var panel = new GameObject("Panel").AddComponent<RectTransform>();
        // Set before the component is added, which is why Panel is not used here. No fit gives
        // 0.3, so any change would show.
        panel.anchorMin = new Vector2(0.3f, 0.3f);
        panel.gameObject.AddComponent<FixScreenMatching>().fixScreenMatching = true;
        m_engine.RunFrame();
        Assert.Equal(new Vector2(0.3f, 0.3f), panel.anchorMin);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0,80,0")]
    [InlineData("0,-1,0,0")]
    [InlineData("a,b,c,d")]
    public void The_notch_setting_is_four_pixel_counts_or_nothing(string insets)
    {
        // This row never reaches a file. It checks that a Settings nobody has filled in yields no
        // safe area instead of an error.
        if (insets.Length == 0)
        {
            Assert.Null(new Settings().SafeArea(720, 1280));
            return;
        }
        string path = Path.Combine(m_engine.persistentDataPath, Settings.FILE_NAME);
        // The other rows hold too few numbers, a negative one and letters. Load has to refuse each
        // of them and name the setting in its message.
        File.WriteAllText(path, $$"""{ "NotchInsets": "{{insets}}" }""");
        var error = Assert.Throws<InvalidDataException>(() => Settings.Load(path));
        Assert.Contains("NotchInsets", error.Message);
    }
}
