/*
 * Checks how a Sequence places tweens, waits and callbacks on one timeline. The helpers A and B
 * make linear tweens on two fields, Frames steps the manager by hand, and callbacks write to a
 * shared log whose order is then compared. The tests cover timing, killing, looping, refused
 * arguments and failing callbacks.
 */
namespace Brimvale.Tweening.Tests;

public class SequenceTests
{
    private readonly TweenManager m_manager = new();
    private readonly List<string> m_log = [];
    private float m_a;
    private float m_b;

    private ValueTween<float> A(float end, float duration) => m_manager.To(() => m_a, v => m_a = v, end, duration).SetEase(Ease.Linear);

    private ValueTween<float> B(float end, float duration) => m_manager.To(() => m_b, v => m_b = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// The same delta is passed as game time and real time, so each frame is a quarter second on
    /// both clocks by default.
    /// </summary>
    private void Frames(int count, float deltaTime = 0.25f)
    {
        for (int i = 0; i < count; i++)
        {
            m_manager.Update(deltaTime, deltaTime);
        }
    }

    [Fact]
    public void Appended_tweens_play_one_after_another_inserted_ones_beside_them_with_waits_and_callbacks_in_time()
    {
        // The timeline is A from 0 to 1, a wait until 1.5, the callback at 1.5 and A again until
        // 2.5. B is inserted from 0.5 to 1.5 and adds no length.
        Sequence sequence = m_manager.Sequence()
            .Append(A(4f, 1f))
            .AppendInterval(0.5)
            .AppendCallback(() => m_log.Add($"wait over a={m_a} b={m_b}"))
            .Append(A(0f, 1f))
            .Insert(0.5, B(2f, 1f))
            .InsertCallback(0.25, () => m_log.Add("early"))
            .OnComplete(() => m_log.Add("done"));
        Assert.Equal(2.5f, sequence.Duration);

        Frames(2);
        Assert.Equal(2f, m_a, 5);
        Assert.Equal(0f, m_b, 5);
        Frames(2);
        Assert.Equal(4f, m_a, 5);
        Assert.Equal(1f, m_b, 5);
        Frames(2);
        // B ends at 1.5, the callback's own time, and the logged b=2 shows that its final value is
        // written first.
        Assert.Equal(["early", "wait over a=4 b=2"], m_log);
        Frames(4);
        Assert.Equal((0f, 2f), (m_a, m_b));
        Assert.Equal(["early", "wait over a=4 b=2", "done"], m_log);
        Assert.Equal(0, m_manager.ActiveCount);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_where_they_are()
    {
        var inner = A(4f, 1f).OnComplete(() => m_log.Add("inner"));
        Sequence sequence = m_manager.Sequence().Append(inner);
        Frames(2);
        sequence.Kill();
        Frames(4);
        // Half of the one-second tween had run, so 4 * 0.5 = 2 stays, and neither completion nor
        // further movement follows.
        Assert.Equal(2f, m_a);
        Assert.False(inner.IsActive);
        Assert.Empty(m_log);
        Assert.Equal(0, m_manager.ActiveCount);
    }

    [Fact]
    public void A_tween_inside_runs_its_own_callbacks_once_and_a_looping_sequence_replays_it()
    {
        var inner = A(1f, 0.5f).OnComplete(() => m_log.Add("inner"));
        m_manager.Sequence().Append(inner).SetLoops(2).OnComplete(() => m_log.Add("sequence"));
        Frames(1);
        Assert.Equal(0.5f, m_a);
        Frames(2);
        // Three frames are 0.75 s: one full pass of 0.5 s and half of the second, so the value is
        // back at 0.5.
        Assert.Equal(0.5f, m_a);
        Frames(1);
        Assert.Equal(1f, m_a);
        Assert.Equal(["inner", "sequence"], m_log);
    }

    [Fact]
    public void A_sequence_takes_only_fresh_tweens_that_end_and_is_fixed_once_it_plays()
    {
        var endless = A(1f, 1f).SetLoops(-1);
        Sequence sequence = m_manager.Sequence();
        Assert.Throws<ArgumentException>(() => sequence.Append(endless));
        var placed = B(1f, 1f);
        sequence.Append(placed);
        Assert.Throws<ArgumentException>(() => m_manager.Sequence().Append(placed));
        // A sequence accepts tweens only from the manager that made it.
        Assert.Throws<ArgumentException>(() => sequence.Append(new TweenManager().To(() => 0f, _ => { }, 1f, 1f)));
        Frames(1);
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_timeline_goes_on()
    {
        using var log = new LogCapture();
        m_manager.Sequence()
            .AppendCallback(() => throw new InvalidOperationException("boom"))
            .Append(A(2f, 0.5f))
            .AppendCallback(() => m_log.Add("after"));
        // The tween ends at 0.5 s, so 0.75 s also covers the callback placed behind it.
        Frames(3);
        Assert.Equal(2f, m_a);
        Assert.Equal(["after"], m_log);
        Assert.Contains(log.Exceptions, m => m.Contains("boom"));
    }
}
