/*
 * Plays tweens on a TweenManager by hand-fed frames and checks values, callbacks, loops, kills and
 * refused settings. Tween makes a tween that reads and writes m_value, Logged adds callbacks that
 * write to m_log, and Frames advances the manager and returns the value seen after each frame.
 * Settings and callbacks are chained on before Frames runs, and the assertions then read the
 * value, the log and the tween's own state. xUnit makes a new instance of the class for each test
 * case, so manager, log and value start fresh. Durations and frame times are mostly binary
 * fractions, which lets many expected floats be compared exactly.
 */
namespace Brimvale.Tweening.Tests;

public class TweenTests
{
    private readonly TweenManager m_manager = new();
    private readonly List<string> m_log = [];
    private float m_value;

    /// <summary>
    /// The lambdas capture the field and not its present value, so a test can change m_value after
    /// making the tween and the tween sees it when it reads its start.
    /// </summary>
    private ValueTween<float> Tween(float endValue, float duration) =>
        m_manager.To(() => m_value, v => m_value = v, endValue, duration);

    /// <summary>
    /// Each callback adds one word, so the order of m_log is the order in which the callbacks ran.
    /// </summary>
    private ValueTween<float> Logged(ValueTween<float> tween) => tween
        .OnUpdate(() => m_log.Add("update"))
        .OnStepComplete(() => m_log.Add("step"))
        .OnComplete(() => m_log.Add("complete"));

    /// <summary>
    /// Passes the same time as scaled and unscaled, so a tween moves alike under either clock. A
    /// value is recorded for every frame, including frames after the tween has ended.
    /// </summary>
    private List<float> Frames(int count, float deltaTime)
    {
        var values = new List<float>();
        for (int i = 0; i < count; i++)
        {
            m_manager.Update(deltaTime, deltaTime);
            values.Add(m_value);
        }
        return values;
    }

    /// <summary>
    /// From 0.1 to 0.7 each quarter adds 0.15, giving 0.25, 0.4 and 0.55 within rounding. The last
    /// frame is compared without tolerance, because the tween must land on the end value itself and
    /// not on a rounded sum.
    /// </summary>
    [Fact]
    public void A_tween_moves_its_value_to_the_end_value_exactly_and_is_then_killed()
    {
        m_value = 0.1f;
        var tween = Tween(0.7f, 1f).SetEase(Ease.Linear);

        var values = Frames(4, 0.25f);

        Assert.Equal([0.25f, 0.4f, 0.55f], values.Take(3), new ToleranceComparer(1e-6f));
        Assert.Equal(0.7f, values[3]);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, m_manager.ActiveCount);
    }

    /// <summary>
    /// With null SetEase is not called at all, while Ease.Unset is passed in explicitly; both must
    /// end as OutQuad. Half way that gives 1 - 0.5 * 0.5 = 0.75 of the distance, so 7.5.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(Ease.Unset)]
    public void Tweens_without_an_ease_use_out_quad(Ease? ease)
    {
        var tween = Tween(10f, 1f);
        if (ease is { } chosen)
        {
            tween.SetEase(chosen);
        }

        Frames(1, 0.5f);

        Assert.Equal(Ease.OutQuad, tween.Ease);
        Assert.Equal(7.5f, m_value);
    }

    /// <summary>
    /// In-quad at half time gives 0.5 * 0.5 = 0.25 of 10, so 2.5; the built-in out-quad would give
    /// 7.5. The default must be a real ease, so Unset is refused here although a tween accepts it.
    /// </summary>
    [Fact]
    public void The_manager_default_ease_applies_to_tweens_made_after_it_changes()
    {
        m_manager.DefaultEase = Ease.InQuad;

        Tween(10f, 1f);
        Frames(1, 0.5f);

        Assert.Equal(2.5f, m_value);
        Assert.Throws<ArgumentOutOfRangeException>(() => m_manager.DefaultEase = Ease.Unset);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_ends_and_keeps_the_rest_of_that_frame()
    {
        // The first frame stays within the delay and logs no update. The second reaches 0.625 s,
        // so 0.125 s is played: 2 + 8 * 0.125 = 3, then 2 + 8 * 0.5 = 6.
        Logged(Tween(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f));

        Frames(1, 0.25f);
        m_value = 2f;
        var values = Frames(2, 0.375f);

        // The frame that ends the delay brings 0.125 s of play; the start value is the 2 set during the delay.
        Assert.Equal([3f, 6f], values);
        Assert.Equal(["update", "update"], m_log);
    }

    /// <summary>
    /// At an inner loop boundary Restart already shows the start of the next loop (0, not 10),
    /// while the last loop stays on its end. The repeated last number in each row is one frame
    /// after completion, which must leave the value alone.
    /// </summary>
    public static TheoryData<LoopType, int, float[]> LoopCases() => new()
    {
        // Start 0, end 10, linear, one second a loop, frames of a quarter second.
        { LoopType.Restart, 2, [2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f, 10f] },
        { LoopType.Yoyo, 2, [2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 0f] },
        { LoopType.Yoyo, 3, [2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f, 5f, 7.5f, 10f, 10f] },
        { LoopType.Incremental, 2, [2.5f, 5f, 7.5f, 10f, 12.5f, 15f, 17.5f, 20f, 20f] },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_of_each_type_play_their_values_and_end_on_the_last_loop(LoopType loopType, int loops, float[] expected)
    {
        var tween = Tween(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, loopType);

        var values = Frames(expected.Length, 0.25f);

        Assert.Equal(expected, values);
        Assert.True(tween.IsComplete);
        Assert.Equal(loops, tween.CompletedLoops);
    }

    /// <summary>
    /// At 1.25 s the way back has 0.75 of the curve left, so 10 * 0.75 * 0.75 = 5.625. Restarting
    /// the ease from 10 towards 0 would give 9.375 there instead.
    /// </summary>
    [Fact]
    public void Yoyo_plays_the_ease_backwards_on_the_way_back()
    {
        Tween(10f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);

        var values = Frames(6, 0.25f);

        // In-quad forwards: 10 * t^2; backwards the same curve in reverse time.
        Assert.Equal([0.625f, 2.5f, 5.625f, 10f, 5.625f, 2.5f], values);
    }

    [Fact]
    public void Loops_without_a_type_use_the_managers_default_type_and_zero_loops_play_once()
    {
        m_manager.DefaultLoopType = LoopType.Yoyo;
        var yoyo = Tween(10f, 1f).SetLoops(2);
        // Its setter discards the value, so this second tween doesn't disturb m_value, which the
        // yoyo tween writes.
        var once = m_manager.To(() => 0f, _ => { }, 1f, 1f).SetLoops(0);

        Frames(4, 0.5f);

        Assert.Equal(LoopType.Yoyo, yoyo.LoopType);
        Assert.Equal(0f, m_value);
        Assert.Equal(1, once.Loops);
        Assert.True(once.IsComplete);
    }

    /// <summary>
    /// 40 frames of 0.25 s make 10 s, which is 20 loops of half a second.
    /// </summary>
    [Fact]
    public void A_tween_that_loops_forever_never_completes_and_reports_every_finished_loop()
    {
        var tween = Logged(Tween(10f, 0.5f).SetLoops(-1));

        Frames(40, 0.25f);

        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(20, tween.CompletedLoops);
        Assert.Equal(20, m_log.Count(entry => entry == "step"));
        Assert.DoesNotContain("complete", m_log);
    }

    /// <summary>
    /// 2.5 s covers two whole loops and half of the third: 10 + 10 + 5 = 25. The value is set once
    /// for the frame, hence one update, but each finished loop still gets its own step.
    /// </summary>
    [Fact]
    public void A_long_frame_that_spans_several_loops_reports_each_of_them()
    {
        Logged(Tween(10f, 1f).SetEase(Ease.Linear).SetLoops(5, LoopType.Incremental));

        Frames(1, 2.5f);

        Assert.Equal(25f, m_value);
        Assert.Equal(["update", "step", "step"], m_log);
    }

    /// <summary>
    /// The first argument of Update is the scaled time and the second the unscaled one. Each call
    /// sets one of them to zero, so a tween following the wrong clock would show up at once.
    /// </summary>
    [Fact]
    public void Game_time_tweens_follow_the_scaled_frame_time_and_real_time_tweens_the_unscaled_one()
    {
        float game = 0f;
        float real = 0f;
        m_manager.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        m_manager.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealTime();

        m_manager.Update(0f, 0.5f);
        Assert.Equal((0f, 0.5f), (game, real));

        m_manager.Update(0.25f, 0f);
        Assert.Equal((0.25f, 0.5f), (game, real));
    }

    /// <summary>
    /// Each loop takes two frames. A step follows the update of the frame that ends its loop, and
    /// complete comes only after the last step.
    /// </summary>
    [Fact]
    public void Callbacks_run_update_then_step_then_complete()
    {
        Logged(Tween(10f, 1f).SetLoops(2));

        Frames(4, 0.5f);

        Assert.Equal(["update", "update", "step", "update", "update", "step", "complete"], m_log);
    }

    [Fact]
    public void Killing_without_completing_leaves_the_value_where_it_is_and_runs_no_callback()
    {
        var tween = Logged(Tween(10f, 1f).SetEase(Ease.Linear));
        Frames(1, 0.5f);

        tween.Kill();
        Frames(2, 0.5f);

        Assert.Equal(5f, m_value);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(["update"], m_log);
        Assert.Equal(0, m_manager.ActiveCount);
    }

    /// <summary>
    /// The jump logs one more update, one step and one complete, however many loops were left: with
    /// three loops, the two not finished are not reported singly. The second Kill finds the tween
    /// already ended and must add nothing to the log.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Killing_with_completing_jumps_to_the_final_value_of_the_last_loop(LoopType loopType, int loops, float final)
    {
        var tween = Logged(Tween(10f, 1f).SetLoops(loops, loopType));
        Frames(1, 0.5f);

        tween.Kill(complete: true);
        tween.Kill(complete: true);

        Assert.Equal(final, m_value);
        Assert.True(tween.IsComplete);
        Assert.Equal(["update", "update", "step", "complete"], m_log);
    }

    /// <summary>
    /// There is no last loop to jump to, so the current one counts. After 1.5 s the yoyo is in its
    /// second loop, on the way back, and that loop ends at the start value 0.
    /// </summary>
    [Fact]
    public void Killing_with_completing_a_tween_that_loops_forever_ends_the_loop_it_is_in()
    {
        var tween = Logged(Tween(10f, 1f).SetLoops(-1, LoopType.Yoyo));
        Frames(3, 0.5f);

        tween.Kill(complete: true);

        Assert.Equal(0f, m_value);
        Assert.Equal(2, tween.CompletedLoops);
        Assert.Equal("complete", m_log[^1]);
    }

    /// <summary>
    /// One second of a five-second delay has passed, so the tween has not played yet. The kill has
    /// to start it and finish it in one go, with the full run of callbacks.
    /// </summary>
    [Fact]
    public void Killing_with_completing_a_tween_still_in_its_delay_reads_the_start_and_lands_on_the_end()
    {
        m_value = 3f;
        var tween = Logged(Tween(10f, 1f).SetDelay(5f));
        Frames(1, 1f);

        tween.Kill(complete: true);

        Assert.Equal(10f, m_value);
        Assert.Equal(["update", "step", "complete"], m_log);
    }

    // One tween of two one-second loops, frames of half a second. The callback named kills the tween
    // the given time it runs, with or without completing.
    [Theory]
    [InlineData("update", 1, false, "update")]
    [InlineData("update", 1, true, "update update step complete")]
    [InlineData("update", 4, false, "update update step update update")]
    [InlineData("update", 4, true, "update update step update update step complete")]
    [InlineData("step", 1, false, "update update step")]
    [InlineData("step", 1, true, "update update step update step complete")]
    [InlineData("complete", 1, false, "update update step update update step complete")]
    [InlineData("complete", 1, true, "update update step update update step complete")]
    public void A_tween_killed_inside_its_own_callback_runs_no_callback_after_the_kill(string callback, int time, bool complete, string expected)
    {
        // The callbacks need the tween before the chain that makes it has returned. They run only
        // from Frames, after the assignment, so the null is not seen.
        ValueTween<float> tween = null!;
        int runs = 0;
        Action Entry(string name) => () =>
        {
            m_log.Add(name);
            // The counter equals the given time just once. A completing kill runs the callbacks
            // again from inside this one, and the count having moved on stops those from killing
            // again. For "update", 1, true the first update kills, and the kill itself adds
            // "update step complete".
            if (name == callback && ++runs == time)
            {
                tween.Kill(complete);
            }
        };
        tween = Tween(10f, 1f).SetLoops(2).OnUpdate(Entry("update")).OnStepComplete(Entry("step")).OnComplete(Entry("complete"));

        // Four frames finish both loops; the other two would expose callbacks that still run after
        // the end.
        Frames(6, 0.5f);

        Assert.Equal(expected, string.Join(' ', m_log));
        Assert.False(tween.IsActive);
        Assert.Equal(0, m_manager.ActiveCount);
    }

    /// <summary>
    /// All three loops fit in one update because they take no time: 3 * 10 = 30, with one update
    /// and a step for each loop.
    /// </summary>
    [Fact]
    public void A_zero_length_tween_lands_on_its_end_value_at_the_first_update_and_completes()
    {
        var tween = Logged(Tween(10f, 0f).SetLoops(3, LoopType.Incremental));

        Frames(1, 0.1f);

        Assert.Equal(30f, m_value);
        Assert.True(tween.IsComplete);
        Assert.Equal(["update", "step", "step", "step", "complete"], m_log);
    }

    /// <summary>
    /// Endless loops that take no time would never use up a frame, so the count per update has to
    /// be bounded. Three updates therefore finish three loops.
    /// </summary>
    [Fact]
    public void A_zero_length_tween_that_loops_forever_finishes_one_loop_per_update()
    {
        var tween = Logged(Tween(10f, 0f).SetLoops(-1));

        Frames(3, 0.1f);

        Assert.Equal(10f, m_value);
        Assert.Equal(3, tween.CompletedLoops);
        Assert.Equal(3, m_log.Count(entry => entry == "step"));
    }

    /// <summary>
    /// The first frame completes the tween and the next two must not do so again. Nor may the
    /// completing kill, which here only ends the tween's active state.
    /// </summary>
    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_active_until_killed_and_does_not_complete_twice()
    {
        var tween = Logged(Tween(10f, 1f).SetAutoKill(false));

        Frames(3, 1f);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);
        Assert.Equal(1, m_manager.ActiveCount);

        tween.Kill(complete: true);
        Assert.False(tween.IsActive);
        Assert.Single(m_log, "complete");
    }

    /// <summary>
    /// The exception is thrown after the value was set, and it costs neither tween its progress:
    /// both reach their ends, and the failing one still completes.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_the_tweens_go_on()
    {
        using var log = new LogCapture();
        var failing = Tween(10f, 1f).OnUpdate(() => throw new InvalidOperationException("update failed on purpose"));
        float other = 0f;
        m_manager.To(() => other, v => other = v, 1f, 1f);

        Frames(2, 1f);

        Assert.Equal(10f, m_value);
        Assert.Equal(1f, other);
        Assert.True(failing.IsComplete);
        Assert.Contains(log.Exceptions, message => message.Contains("update failed on purpose"));
    }

    /// <summary>
    /// Unlike a failing callback, a failing setter ends the tween, and OnComplete does not run
    /// since the end value was never reached.
    /// </summary>
    [Fact]
    public void A_tween_whose_target_fails_is_killed_and_logged_and_the_other_tweens_go_on()
    {
        using var log = new LogCapture();
        bool completed = false;
        var broken = m_manager.To(() => 0f, _ => throw new ObjectDisposedException("slider"), 1f, 1f).OnComplete(() => completed = true);
        Tween(10f, 1f);

        Frames(2, 1f);

        Assert.False(broken.IsActive);
        Assert.False(completed);
        Assert.Equal(10f, m_value);
        Assert.Contains(log.Exceptions, message => message.Contains("Tween killed:") && message.Contains("slider"));
    }

    /// <summary>
    /// The data is static, so each entry is a function that gets the manager of the running test.
    /// Loops of -1 (forever) and 0 (once) are accepted, which makes -2 the first refused count.
    /// </summary>
    public static TheoryData<string, Action<TweenManager>> BadSettings() => new()
    {
        { "duration", m => m.To(() => 0f, _ => { }, 1f, -1f) },
        { "duration", m => m.To(() => 0f, _ => { }, 1f, float.NaN) },
        { "duration", m => m.To(() => 0f, _ => { }, 1f, float.PositiveInfinity) },
        { "delay", m => m.To(() => 0f, _ => { }, 1f, 1f).SetDelay(-0.5f) },
        { "loops", m => m.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-2) },
        { "loopType", m => m.To(() => 0f, _ => { }, 1f, 1f).SetLoops(2, (LoopType)7) },
        { "ease", m => m.To(() => 0f, _ => { }, 1f, 1f).SetEase((Ease)36) },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_are_refused_naming_the_setting(string setting, Action<TweenManager> make)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => make(m_manager));
        Assert.Equal(setting, error.ParamName);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, so a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
