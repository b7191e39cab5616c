/*
 * Checks that awaiting a RealtimeDelay resumes on the main thread, in the first frame by which its
 * unscaled time has passed. RunFrame is given fixed steps of 0.05 seconds, so the expected frame
 * is plain arithmetic. Each async body records where or when it resumed, and the test compares
 * that after running frames.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class RealtimeDelayTests : EngineTest
{
    /// <summary>Frames of 50 ms: the delay resumes in the first frame at which that much real time has passed.</summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 2)]
    [InlineData(0.12f, 3)]
    [InlineData(1f, 20)]
    public void The_wait_resumes_in_the_first_frame_past_its_real_time_even_with_time_stopped(float seconds, int frame)
    {
        Time.timeScale = 0f;
        int resumedIn = -1;

        async Task Body()
        {
            await new RealtimeDelay(seconds);
            resumedIn = Time.frameCount;
        }

        Task body = Body();
        // The longest case needs 1 / 0.05 = 20 frames; the cap of 25 ends the loop if the wait
        // never resumes. For 0.12, two frames give only 0.10, so the third resumes it.
        for (int i = 0; i < 25 && !body.IsCompleted; i++)
        {
            engine.RunFrame(0.05f);
        }

        Assert.True(body.IsCompletedSuccessfully);
        Assert.Equal(frame, resumedIn);
    }

    [Fact]
    public void Awaited_off_the_main_thread_it_resumes_on_the_main_thread_before_Update()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var host = new GameObject("host").AddComponent<FrameRecorder>();
        int resumedOn = -1;
        (int Frame, int Updates) resumedAt = (-1, -1);
        Task body = Task.Run(async () =>
        {
            await new RealtimeDelay(0.1f);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAt = (Time.frameCount, host.updates);
        });
        // The pool thread must have queued its wait before frames run, or the two frames could
        // pass too early.
        Assert.True(SpinWait.SpinUntil(() => FrameLoop.synchronizationContext.pendingCount > 0, TimeSpan.FromSeconds(30)));

        engine.RunFrame(0.05f);
        engine.RunFrame(0.05f);

        Assert.True(body.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
        // Only one Update by frame 2 means the resume came before that frame's Update.
        Assert.Equal((2, 1), resumedAt);
    }

    [Fact]
    public void A_reset_engine_drops_the_waits_it_had()
    {
        bool resumed = false;

        async Task Body()
        {
            await new RealtimeDelay(0f);
            resumed = true;
        }

        // Body runs up to its await at once, so its wait is already registered when Reset comes.
        _ = Body();
        FrameLoop.Reset();
        engine.RunFrames(3);

        Assert.False(resumed);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_delay_that_is_not_a_finite_time_of_at_least_0_is_refused(float seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RealtimeDelay(seconds));

    private sealed class FrameRecorder : MonoBehaviour
    {
        public int updates;

        protected override void Update() => updates++;
    }
}
