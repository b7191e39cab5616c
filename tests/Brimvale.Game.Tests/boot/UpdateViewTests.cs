/*
 * Checks the loading view's progress bar, the life of its panel under the UI canvas, and the texts
 * and bar values that GameUpdate puts on it. The constructor registers the game's components and
 * initialises GameDefine before a test creates a view. Time passes only through frames run by
 * hand, mostly with RunSeconds, so the durations here are simulated and not wall-clock time.
 */
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Resources;

namespace Brimvale.Game.Tests.Boot;

public sealed class UpdateViewTests : IDisposable
{
    private const float FRAME = 0.01f;
    private readonly EngineTestScope m_engine = new();

    public UpdateViewTests()
    {
        ComponentRegistry.AddAssembly(typeof(GameEntry).Assembly);
        GameDefine.Init();
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Rounds up so that a part frame still counts: 0.025 s runs 3 frames of 0.01 s.
    /// </summary>
    private void RunSeconds(float seconds) => m_engine.RunFrames((int)MathF.Ceiling(seconds / FRAME), FRAME);

    /// <summary>
    /// The rows fit 0.02 s plus 0.2 s per unit of advance: from 0.2 to 0.4 is 0.02 + 0.04 = 0.06 s.
    /// A target at or below the start costs only the 0.02 s.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f, 0.02f)]
    [InlineData(0.2f, 0.4f, 0.06f)]
    [InlineData(0f, 1f, 0.22f)]
    [InlineData(0.5f, 0.3f, 0.02f)]
    public void SetProgress_returns_the_seconds_until_the_bar_shows_the_value(float start, float target, float seconds)
    {
        UpdateView view = BaseView.CreateView<UpdateView>();
        view.sliderProgress!.value = start;

        Assert.Equal(seconds, view.SetProgress(target), 4);

        RunSeconds(seconds);
        // The bar never moves back: from 0.5 with target 0.3 it stays at 0.5.
        Assert.Equal(Math.Max(start, target), view.sliderProgress.value, 3);
    }

    [Fact]
    public void A_real_advance_ignores_the_time_scale()
    {
        UpdateView view = BaseView.CreateView<UpdateView>();
        Time.timeScale = 0f;

        view.SetProgress(1f);
        // Longer than the 0.22 s that a full advance from 0 to 1 takes.
        RunSeconds(0.25f);

        Assert.Equal(1f, view.sliderProgress!.value, 3);
    }

    [Fact]
    public void A_simulated_advance_waits_behind_a_real_one_and_then_creeps_on()
    {
        UpdateView view = BaseView.CreateView<UpdateView>();
        Slider bar = view.sliderProgress!;

        view.SetProgress(0.2f);
        // Asked for while the real advance still runs, so it has to wait its turn.
        view.SetProgressFake(0.4f);
        RunSeconds(0.06f);
        Assert.Equal(0.2f, bar.value, 2);
        Assert.False(view.isInRealProgressChange);

        RunSeconds(12.5f);
        // Half way through, the bar must have moved but not arrived; the wide range leaves the
        // exact pace open. Only after about 25 s in all must it read 0.4.
        Assert.InRange(bar.value, 0.25f, 0.39f);
        RunSeconds(12.6f);
        Assert.Equal(0.4f, bar.value, 3);
    }

    [Fact]
    public void A_real_advance_stops_a_simulated_one()
    {
        UpdateView view = BaseView.CreateView<UpdateView>();
        view.SetProgressFake(0.2f);
        RunSeconds(1f);

        view.SetProgress(0.5f);
        // Runs well past the end of the real advance, so a simulated one still alive would show by
        // moving the bar off 0.5.
        RunSeconds(1f);

        Assert.Equal(0.5f, view.sliderProgress!.value, 3);
    }

    [Fact]
    public void A_panel_already_under_the_canvas_is_reused()
    {
        UpdateView first = BaseView.CreateView<UpdateView>();
        UpdateView second = BaseView.CreateView<UpdateView>();

        Assert.Same(first.UIObj, second.UIObj);
        Assert.Equal("UpdateLoading", first.UIObj.name);
        Assert.Same(GameDefine.UICanvas.transform, first.UIObj.transform.parent);
    }

    [Fact]
    public void Closing_destroys_the_panel_and_a_later_read_builds_it_again()
    {
        UpdateView view = BaseView.CreateView<UpdateView>();
        GameObject panel = view.UIObj;

        view.Close();
        m_engine.RunFrame();

        // The engine's == reports a destroyed object as null although the C# reference is still
        // set, so Assert.Null would fail here.
        Assert.True(panel == null);
        Assert.NotSame(panel, view.UIObj);
    }

    [Fact]
    public void The_scripts_close_the_loading_view_after_a_short_wait()
    {
        GameUpdate update = GameUpdate.Instance;
        GameObject panel = update.updaterView!.UIObj;

        update.CloseUpdateView();
        m_engine.RunFrame(0.02f);
        // The panel must outlive the first 0.02 s and be gone 0.1 s later, which brackets the wait
        // without fixing its length.
        Assert.True(panel != null);
        RunSeconds(0.1f);

        Assert.True(panel == null);
        Assert.Null(update.updaterView);
    }

    [Fact]
    public void A_template_without_its_bar_fails_naming_the_child()
    {
        var canvas = GameDefine.UICanvas;
        // CreateView reuses a panel of this name under the canvas, so this bare one stands in for
        // the template and its missing child is noticed.
        var bare = new GameObject("UpdateLoading", typeof(RectTransform));
        bare.transform.SetParent(canvas.transform, false);

        var error = Assert.Throws<InvalidDataException>(() => BaseView.CreateView<UpdateView>());

        Assert.Contains("SplashBar", error.Message);
    }

    /// <summary>
    /// The bar is 0.4 + 0.58 × current / total: half of 10 MB gives 0.69. A total of 0 must give
    /// 0.4 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(5_242_880L, 10_485_760L, "资源更新5.0MB/10.0MB", 0.69f)]
    [InlineData(10_485_760L, 10_485_760L, "资源更新10.0MB/10.0MB", 0.98f)]
    [InlineData(0L, 0L, "资源更新0.0MB/0.0MB", 0.4f)]
    public void Download_progress_shows_megabytes_and_fills_the_bar_from_0_4_to_0_98(long current, long total, string text, float bar)
    {
        // The expected texts use a decimal point, which another culture could print as a comma.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        GameUpdate update = GameUpdate.Instance;

        // The total goes before the current count, the reverse of this test's own parameters.
        update.HotUpdateProgress(10, 5, total, current);
        RunSeconds(0.5f);

        Assert.Equal(text, update.updaterView!.txtProgress!.label.text);
        Assert.Equal(bar, update.updaterView.sliderProgress!.value, 2);
    }

    [Fact]
    public void A_wait_before_the_next_try_is_counted_down_until_the_download_reports_again()
    {
        GameUpdate update = GameUpdate.Instance;
        string Text() => update.updaterView!.txtProgress!.label.text;
        Dictionary<string, string> texts = Brimvale.Script.LocalizationManager.Instance.dic;
        texts["update_retry_wait"] = "trying again in {0} s";
        try
        {
            // The seconds left are rounded up: after 0.1 s, 2.4 shows as 3; after 1.1 s, 1.4 shows
            // as 2.
            update.HotUpdateWaiting("assets_lua.bundle", 2.5f);
            RunSeconds(0.1f);
            Assert.Equal("trying again in 3 s", Text());
            RunSeconds(1f);
            Assert.Equal("trying again in 2 s", Text());

            update.HotUpdateProgress(10, 5, 2 << 20, 1 << 20);
            // Longer than what was left of the wait, so a countdown still running would have
            // overwritten the download text.
            RunSeconds(2f);
            Assert.StartsWith("资源更新1.0", Text());
        }
        finally
        {
            // The dictionary belongs to a shared singleton, so the entry is taken out even when an
            // assertion fails.
            texts.Remove("update_retry_wait");
        }
    }
}
