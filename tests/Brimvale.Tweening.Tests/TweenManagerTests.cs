/*
 * Checks how TweenManager keeps its set of tweens while they run, finish, are killed or start new
 * ones. Each test drives its own manager through Update, passing game time and real time
 * separately, and reads the results from small Bar objects that serve both as the animated value
 * and as the target for Kill. Several tests change the set from inside callbacks, which must not
 * disturb the walk in progress.
 */
namespace Brimvale.Tweening.Tests;

public class TweenManagerTests
{
    private readonly TweenManager m_manager = new();

    private sealed class Bar
    {
        public float Value { get; set; }
    }

    /// <summary>
    /// Linear easing makes a value starting at 0 equal endValue * elapsed / duration, which the
    /// expected numbers rely on.
    /// </summary>
    private ValueTween<float> Tween(Bar bar, float endValue, float duration) =>
        m_manager.To(() => bar.Value, v => bar.Value = v, endValue, duration).SetEase(Ease.Linear).SetTarget(bar);

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens()
    {
        var bar = new Bar();
        var other = new Bar();
        bool completed = false;
        Tween(bar, 1f, 1f).OnComplete(() => completed = true);
        Tween(bar, 1f, 1f).SetDelay(3f);
        Tween(other, 1f, 1f);
        m_manager.Update(0.5f, 0.5f);

        // The tween still waiting out its delay counts as well.
        Assert.Equal(2, m_manager.Kill(bar));
        m_manager.Update(0.25f, 0.25f);

        Assert.Equal(0.5f, bar.Value);
        Assert.False(completed);
        Assert.Equal(0.75f, other.Value);
        Assert.Equal(1, m_manager.ActiveCount);
        // Tweens killed before are not counted again.
        Assert.Equal(0, m_manager.Kill(bar));
    }

    [Fact]
    public void Killing_by_target_with_completing_lands_each_tween_on_its_end()
    {
        var bar = new Bar();
        var log = new List<string>();
        Tween(bar, 2f, 1f).SetDelay(1f).OnComplete(() => log.Add("delayed"));
        Tween(bar, 1f, 1f).OnComplete(() => log.Add("running"));
        m_manager.Update(0.5f, 0.5f);

        m_manager.Kill(bar, complete: true);

        Assert.Equal(["delayed", "running"], log);
        // Both tweens write to the same bar in creation order, so the delayed one lands on 2 first
        // and the running one leaves 1.
        Assert.Equal(1f, bar.Value);
    }

    // The loading bar: a slow advance on game time, cut short by a quick real-time advance.
    [Fact]
    public void A_real_time_advance_replaces_a_game_time_advance_of_the_same_bar_even_with_time_stopped()
    {
        var bar = new Bar();
        bool fakeDone = false;
        bool realDone = false;
        Tween(bar, 0.2f, 25f).SetEase(Ease.OutQuad).OnComplete(() => fakeDone = true);
        m_manager.Update(1f, 1f);
        float crept = bar.Value;

        m_manager.Kill(bar);
        Tween(bar, 0.6f, 0.08f).SetRealTime().OnComplete(() => realDone = true);
        // Game time stands still at 0; four real-time steps of 0.02 fill the duration of 0.08.
        for (int i = 0; i < 4; i++)
        {
            m_manager.Update(0f, 0.02f);
        }

        // One second of 25 is progress 0.04; OutQuad makes that 1 - 0.96² = 0.0784, and times 0.2
        // it is about 0.0157.
        Assert.InRange(crept, 0.01f, 0.02f);
        Assert.Equal(0.6f, bar.Value);
        Assert.True(realDone);
        Assert.False(fakeDone);
    }

    [Fact]
    public void Kill_all_kills_every_tween_but_not_those_its_callbacks_start()
    {
        var bar = new Bar();
        var next = new Bar();
        Tween(bar, 1f, 1f).OnComplete(() => Tween(next, 1f, 1f));
        Tween(new Bar(), 1f, 1f).SetLoops(-1);

        // The count covers the two tweens present at the call; the one started by OnComplete is
        // left out and survives.
        Assert.Equal(2, m_manager.KillAll(complete: true));
        m_manager.Update(0.5f, 0.5f);

        Assert.Equal(1f, bar.Value);
        Assert.Equal(0.5f, next.Value);
        Assert.Equal(1, m_manager.ActiveCount);
    }

    [Fact]
    public void A_tween_started_during_an_update_first_moves_on_the_next_update()
    {
        var bar = new Bar();
        var chained = new Bar { Value = 5f };
        Tween(bar, 1f, 0.5f).OnComplete(() => Tween(chained, 10f, 1f));

        m_manager.Update(0.5f, 0.5f);
        Assert.Equal(5f, chained.Value);
        m_manager.Update(0.5f, 0.5f);
        // Had it moved in the update that created it, it would be at 10 by now; one step gives 5 +
        // 5 * 0.5.
        Assert.Equal(7.5f, chained.Value);
    }

    [Fact]
    public void Callbacks_that_kill_other_tweens_by_target_during_a_kill_leave_the_walk_intact()
    {
        var first = new Bar();
        var second = new Bar();
        var third = new Bar();
        Tween(first, 1f, 1f).OnComplete(() => m_manager.Kill(second));
        Tween(second, 1f, 1f);
        Tween(third, 1f, 1f);

        // The second tween dies in the first one's callback, so it is neither counted nor
        // completed and its bar stays at 0.
        Assert.Equal(2, m_manager.KillAll(complete: true));

        Assert.Equal((1f, 0f, 1f), (first.Value, second.Value, third.Value));
        Assert.Equal(0, m_manager.ActiveCount);
    }

    [Fact]
    public void Many_tweens_each_complete_on_their_own_frame_while_others_are_killed()
    {
        const int count = 512;
        // A power of two adds up without rounding, so tween i, lasting i + 1 frames, ends exactly
        // on frame i + 1.
        const float frame = 1f / 64f;
        var bars = new Bar[count];
        var tweens = new ValueTween<float>[count];
        var completedOnFrame = new int[count];
        int frameNumber = 0;
        for (int i = 0; i < count; i++)
        {
            // Callbacks need a copy per pass, because the loop variable is shared by all closures.
            // They do share frameNumber on purpose, to read the frame current at completion.
            int index = i;
            bars[i] = new Bar();
            tweens[i] = Tween(bars[i], index, (index + 1) * frame).OnComplete(() => completedOnFrame[index] = frameNumber);
        }

        for (frameNumber = 1; frameNumber <= count; frameNumber++)
        {
            m_manager.Update(frame, frame);
            if (frameNumber == 100)
            {
                // The shortest tween killed here lasts 201 frames, so all of them are still
                // running at frame 100.
                for (int i = 200; i < count; i += 2)
                {
                    tweens[i].Kill();
                }
            }
        }

        for (int i = 0; i < count; i++)
        {
            bool killed = i >= 200 && i % 2 == 0;
            // Frames are numbered from 1, so 0 means the tween never completed.
            Assert.Equal(killed ? 0 : i + 1, completedOnFrame[i]);
            Assert.Equal(killed ? i * 100f / (i + 1) : i, bars[i].Value, 0.001f);
        }
        Assert.Equal(0, m_manager.ActiveCount);
    }

    /// <summary>
    /// NaN needs its own case, since it compares false with everything and passes a plain "less
    /// than zero" check.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, -0.1f)]
    [InlineData(float.NaN, 0f)]
    public void Negative_or_missing_frame_times_are_refused(float deltaTime, float unscaledDeltaTime) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => m_manager.Update(deltaTime, unscaledDeltaTime));

    [Fact]
    public void Update_from_inside_a_tween_callback_is_refused()
    {
        using var log = new LogCapture();
        var bar = new Bar();
        Tween(bar, 1f, 1f).OnUpdate(() => m_manager.Update(1f, 1f));

        m_manager.Update(0.5f, 0.5f);

        // A nested step would have carried the bar to 1; the refusal is logged and the outer
        // update finishes normally.
        Assert.Equal(0.5f, bar.Value);
        Assert.Contains(log.Exceptions, message => message.Contains("called from a tween callback"));
    }
}
