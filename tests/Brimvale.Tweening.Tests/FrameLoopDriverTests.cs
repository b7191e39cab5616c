/*
 * Runs tweens made on the shared TweenManager.Instance through the engine's frame loop, with no
 * direct call to Update. Each test works inside an EngineTestScope that is disposed afterwards.
 */
using Brimvale.Engine;

namespace Brimvale.Tweening.Tests;

public sealed class FrameLoopDriverTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void The_games_tweens_advance_with_the_frame_loop_on_game_or_real_time()
    {
        float game = 0f;
        float real = 0f;
        TweenManager.Instance.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        TweenManager.Instance.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealTime();

        m_engine.RunFrames(2, 0.25f);
        Time.timeScale = 0f;
        m_engine.RunFrames(1, 0.25f);

        // Two frames at normal scale bring both to 0.5; with timeScale 0 the third moves only the
        // real-time tween, to 0.75.
        Assert.Equal((0.5f, 0.75f), (game, real));
    }

    [Fact]
    public void An_engine_reset_kills_the_games_tweens_and_later_tweens_are_driven_again()
    {
        float before = 0f;
        float after = 0f;
        var old = TweenManager.Instance.To(() => before, v => before = v, 1f, 1f);
        m_engine.RunFrame(0.5f);

        FrameLoop.Reset();
        TweenManager.Instance.To(() => after, v => after = v, 1f, 1f).SetEase(Ease.Linear);
        m_engine.RunFrame(0.5f);

        // The old tween must be dead, so the one active tween is the later one.
        Assert.False(old.IsActive);
        Assert.Equal(1, TweenManager.Instance.ActiveCount);
        Assert.Equal(0.5f, after);
    }
}
