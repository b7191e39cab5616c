/*
 * Tests when coroutines start, wait, resume and stop. Each test starts iterators on a Host
 * component, moves time on with engine.RunFrame or RunFrames, and then checks IsDone or the order
 * of entries in m_steps. The constructor makes a new host for each test. Inner, Forever and Wait
 * are the shared routines: one that ends after a number of frames, one that goes on until stopped,
 * and one that lasts as long as a single wait.
 */
using System.Collections;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class CoroutineTests : EngineTest
{
    private readonly Host m_host;
    private readonly List<string> m_steps = new();

    public CoroutineTests() => m_host = new GameObject("host").AddComponent<Host>();

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_once_a_frame()
    {
        m_host.StartCoroutine(Steps());
        // No frame has run yet: StartCoroutine itself carries the routine to its first yield.
        Assert.Equal(new[] { "a" }, m_steps);
        engine.RunFrame();
        Assert.Equal(new[] { "a", "b" }, m_steps);
        engine.RunFrame();
        Assert.Equal(new[] { "a", "b", "c" }, m_steps);

        IEnumerator Steps()
        {
            m_steps.Add("a");
            yield return null;
            m_steps.Add("b");
            yield return null;
            m_steps.Add("c");
        }
    }

    /// <summary>
    /// The frame count is the wait divided by frame time times scale: 1 / (0.25 * 0.5) = 8. A wait
    /// of zero still takes one frame. The values are exact in binary, so rounding cannot shift the
    /// result by a frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.25f, 4)]
    [InlineData(1f, 0.5f, 0.25f, 8)]
    [InlineData(1f, 2f, 0.25f, 2)]
    [InlineData(0f, 1f, 0.25f, 1)]
    public void WaitForSeconds_counts_game_time(float seconds, float timeScale, float frame, int framesUntilDone)
    {
        Time.timeScale = timeScale;
        Coroutine c = m_host.StartCoroutine(Wait(new WaitForSeconds(seconds)));
        // Stops one frame short, to show that the wait does not end early; for a count of 1 this
        // runs no frames.
        engine.RunFrames(framesUntilDone - 1, frame);
        Assert.False(c.IsDone);
        engine.RunFrame(frame);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_and_real_time_waits_do_not()
    {
        Time.timeScale = 0f;
        Coroutine game = m_host.StartCoroutine(Wait(new WaitForSeconds(0.5f)));
        Coroutine real = m_host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f)));
        // Ten frames of 0.1 add up to one second of real time, twice the wait, while game time
        // stays at 0. The clocks below are compared to four places because 0.1 is not exact in a
        // float.
        engine.RunFrames(10, 0.1f);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);
        Assert.Equal(0f, Time.time);
        Assert.Equal(1f, Time.unscaledTime, 4);
        Assert.Equal(1f, Time.realtimeSinceStartup, 4);
    }

    [Fact]
    public void WaitUntil_WaitWhile_and_async_waits_resume_on_the_first_frame_they_are_met()
    {
        bool flag = false;
        var op = new Operation();
        Coroutine until = m_host.StartCoroutine(Wait(new WaitUntil(() => flag)));
        Coroutine whileOn = m_host.StartCoroutine(Wait(new WaitWhile(() => !flag)));
        Coroutine async = m_host.StartCoroutine(Wait(op));
        engine.RunFrames(3);
        Assert.False(until.IsDone || whileOn.IsDone || async.IsDone);
        // Both conditions read this flag, so one change between frames must release the two
        // routines, and the operation with them, in the very next frame.
        flag = true;
        op.IsDone = true;
        engine.RunFrame();
        Assert.True(until.IsDone && whileOn.IsDone && async.IsDone);
    }

    [Fact]
    public void Nested_routines_and_waits_for_other_routines_continue_the_outer_one()
    {
        Coroutine inner = m_host.StartCoroutine(Inner("x", 2));
        m_host.StartCoroutine(Outer());
        engine.RunFrames(5);
        // Starting gives x0, then outer and n0, as a nested routine also runs at once to its first
        // wait. The first frame adds x1 and n1. Both inner routines then end, and the outer one
        // goes on past a routine that has already finished.
        Assert.Equal(new[] { "x0", "outer", "n0", "x1", "n1", "after nested", "after other" }, m_steps);

        IEnumerator Outer()
        {
            m_steps.Add("outer");
            yield return Inner("n", 2);
            m_steps.Add("after nested");
            yield return inner;
            m_steps.Add("after other");
        }
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_LateUpdate_of_the_same_frame()
    {
        var order = new List<string>();
        m_host.onLateUpdate = () => order.Add("late " + Time.frameCount);
        engine.RunFrame();
        // Started between frames 1 and 2, so the first wait ends in frame 2, after its LateUpdate.
        // The second wait begins at the end of frame 2 and must last until the end of frame 3.
        m_host.StartCoroutine(EndOfFrame());
        engine.RunFrames(2);
        Assert.Equal(new[] { "late 1", "late 2", "end 2", "late 3", "end 3" }, order);

        IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            order.Add("end " + Time.frameCount);
            yield return new WaitForEndOfFrame();
            order.Add("end " + Time.frameCount);
        }
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged()
    {
        Coroutine bad = m_host.StartCoroutine(Throws());
        Coroutine good = m_host.StartCoroutine(Inner("g", 3));
        // The failing routine was started first, so the good one shows that routines behind it
        // still run. It adds g0 at the start, g1 and g2 in the next two frames, and ends in the
        // third.
        engine.RunFrames(4);
        Assert.True(bad.IsDone);
        Assert.Equal(new[] { "before", "g0", "g1", "g2" }, m_steps);
        Assert.Single(errors, e => e.Contains("routine failed"));
        Assert.True(good.IsDone);

        IEnumerator Throws()
        {
            m_steps.Add("before");
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void Routines_stop_when_asked_when_the_object_is_deactivated_or_destroyed_but_not_when_disabled()
    {
        Coroutine stopped = m_host.StartCoroutine(Forever("s"));
        IEnumerator byEnumerator = Forever("e");
        m_host.StartCoroutine(byEnumerator);
        Coroutine survives = m_host.StartCoroutine(Forever("d"));
        // A routine can be stopped through the returned Coroutine or through the enumerator it was
        // started with.
        m_host.StopCoroutine(stopped);
        m_host.StopCoroutine(byEnumerator);
        m_host.enabled = false;
        engine.RunFrame();
        Assert.True(stopped.IsDone);
        Assert.False(survives.IsDone);

        m_host.gameObject.SetActive(false);
        // Deactivating ends the routine at once, with no frame in between.
        Assert.True(survives.IsDone);
        // The pattern accepts either null or a coroutine that is already done.
        Assert.False(m_host.StartCoroutine(Forever("z")) is { IsDone: false });
        Assert.Contains(errors, e => e.Contains("inactive"));

        m_host.gameObject.SetActive(true);
        Coroutine last = m_host.StartCoroutine(Forever("l"));
        EngineObject.Destroy(m_host.gameObject);
        // Destroy is checked after a frame has run, since it need not take effect at the call.
        engine.RunFrame();
        Assert.True(last.IsDone);
    }

    [Fact]
    public void Stopping_a_routine_runs_its_finally_blocks()
    {
        bool released = false;
        Coroutine c = m_host.StartCoroutine(Holds());
        engine.RunFrame();
        // The routine is waiting inside its try block. Its finally block runs only if stopping
        // disposes the iterator; merely dropping it would leave released false.
        m_host.StopAllCoroutines();
        Assert.True(c.IsDone);
        Assert.True(released);

        IEnumerator Holds()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                released = true;
            }
        }
    }

    /// <summary>
    /// Waits after the last step too, so it ends one frame after its last entry.
    /// </summary>
    private IEnumerator Inner(string tag, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            m_steps.Add(tag + i);
            yield return null;
        }
    }

    /// <summary>
    /// Does not end by itself, so IsDone turning true means that something stopped it.
    /// </summary>
    private static IEnumerator Forever(string tag)
    {
        while (true)
        {
            yield return tag;
        }
    }

    /// <summary>
    /// Ends as soon as the given wait is met, which makes IsDone show the frame in which that
    /// happened.
    /// </summary>
    private static IEnumerator Wait(object wait)
    {
        yield return wait;
    }

    /// <summary>
    /// An async wait that the test completes by hand by setting IsDone.
    /// </summary>
    private sealed class Operation : IAsyncWait
    {
        public bool IsDone { get; set; }
    }

    public sealed class Host : MonoBehaviour
    {
        /// <summary>
        /// Stays null in tests that do not watch LateUpdate, which then does nothing.
        /// </summary>
        public Action? onLateUpdate;

        protected override void LateUpdate() => onLateUpdate?.Invoke();
    }
}
