/*
 * Checks how ThreadManager carries actions from other threads to the main thread, and the loop
 * that drains them. The first privacy view request starts that loop, which drains at once and then
 * again after each period. Tests either let it run with RunFor and RunUntil or call FixedUpdate
 * for a single pass, and m_ran shows what ran and in which order. Others cover the map of worker
 * threads and the refusal to drain off the main thread.
 */
using System.Collections.Concurrent;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.SDK;

namespace Brimvale.Game.Tests.Sdk;

public sealed class DrainLoopTests : SdkTest
{
    private readonly ConcurrentQueue<string> m_ran = new();

    /// <summary>
    /// Only the side effect of starting the loop matters here, so both callbacks are empty. Each
    /// call also reaches the SDK once.
    /// </summary>
    private static void StartLoop() => RatingManager.GetInstance.ShowPrivacyView(() => { }, () => { });

    /// <summary>
    /// Waits for the thread to end, so everything it queued is in place, in order, when this
    /// returns.
    /// </summary>
    private static void FromWorker(Action queue)
    {
        var thread = new Thread(() => queue());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// The first pass runs a, then the second action queues one more and throws, which ends the
    /// pass. The failed action is not run again; b and the newly queued action stay in line, in
    /// that order, for the next pass.
    /// </summary>
    [Fact]
    public void An_action_that_throws_ends_the_pass_and_the_rest_run_a_period_later()
    {
        StartLoop();
        FromWorker(() =>
        {
            ThreadManager.RunInMainThread(() => m_ran.Enqueue("a"));
            ThreadManager.RunInMainThread(() =>
            {
                ThreadManager.RunInMainThread(() => m_ran.Enqueue("queued by the failing one"));
                throw new InvalidOperationException("boom");
            });
            ThreadManager.RunInMainThread(() => m_ran.Enqueue("b"));
        });

        RunUntil(() => m_ran.Contains("a"));
        // Read right after the failing pass, so the difference taken below measures the wait until
        // the next one.
        float failedAt = Time.realtimeSinceStartup;
        Assert.Equal(new[] { "a" }, m_ran);
        Assert.Contains(Bridge("RegisterUpdate cause exception inner, e: boom"), messages);

        RunUntil(() => m_ran.Contains("b"));
        Assert.Equal(new[] { "a", "b", "queued by the failing one" }, m_ran);
        // The drain period: 100 ms of real time.
        Assert.InRange(Time.realtimeSinceStartup - failedAt, 0.099f, 0.15f);
        Assert.True(RatingManager.GetInstance.HasRegisterUpdate);
    }

    [Fact]
    public void Answers_wait_for_the_first_privacy_view_request_which_drains_at_once()
    {
        FromWorker(() => ThreadManager.RunInMainThread(() => m_ran.Enqueue("early")));
        // A full second of frames drains nothing, because no loop has started yet. The action is
        // kept, not lost, and runs inside the StartLoop call below.
        RunFor(1f);
        Assert.Empty(m_ran);

        StartLoop();

        Assert.Equal(new[] { "early" }, m_ran);
        Assert.Equal("showPrivacyView(IPrivacyViewListener)", Assert.Single(sdk.calls));
    }

    public static TheoryData<string, Action<GameObject>> RoutineHostFates => new()
    {
        { "deactivated", host => host.SetActive(false) },
        { "destroyed", host => EngineObject.Destroy(host) },
    };

    // The wait between passes belongs to no object, so nothing a script does to the routine host stops the loop.
    [Theory]
    [MemberData(nameof(RoutineHostFates))]
    public void The_loop_goes_on_whatever_happens_to_the_routine_host(string fate, Action<GameObject> stop)
    {
        StartLoop();
        RunFor(0.05f);
        stop(MonoUtils.Instance.gameObject);
        // Gives the deactivation or destruction time to take effect while the loop is still
        // waiting: 0.05 s and 0.01 s together stay short of the 100 ms period.
        RunFor(0.01f);

        ThreadManager.RunInMainThread(() => m_ran.Enqueue("next pass"));
        RunUntil(() => m_ran.Contains("next pass"));
        Assert.True(RatingManager.GetInstance.HasRegisterUpdate, fate);
        Assert.DoesNotContain(messages, m => m.Contains("RegisterUpdate cause exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_privacy_view_request_starts_no_second_loop()
    {
        StartLoop();
        ThreadManager.RunInMainThread(() => m_ran.Enqueue("queued"));

        StartLoop();

        // A second loop would have drained at once, as the first one did when it started.
        Assert.Empty(m_ran);
        RunUntil(() => !m_ran.IsEmpty);
        // Both requests still reach the SDK; only the start of the loop is skipped the second
        // time.
        Assert.Equal(2, sdk.calls.Count);
    }

    [Fact]
    public void Actions_queued_during_a_pass_run_in_the_same_pass()
    {
        ThreadManager.RunInMainThread(() =>
        {
            m_ran.Enqueue("outer");
            ThreadManager.RunInMainThread(() => m_ran.Enqueue("inner"));
        });

        // One direct call runs both actions, so a pass also takes what was queued after it began.
        ThreadManager.FixedUpdate();

        Assert.Equal(new[] { "outer", "inner" }, m_ran);
    }

    [Fact]
    public void Answers_from_many_threads_arrive_on_the_main_thread_in_order_per_thread_and_none_lost()
    {
        const int THREADS = 16;
        const int EACH = 2_000;
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>[THREADS];
        for (int t = 0; t < THREADS; t++)
        {
            seen[t] = new List<int>();
        }
        int offMain = 0;
        StartLoop();
        var producers = Enumerable.Range(0, THREADS).Select(t => new Thread(() =>
        {
            for (int i = 0; i < EACH; i++)
            {
                // The for loop has one i for all its rounds, and the action runs later, so it
                // needs its own copy. The thread index t is a lambda parameter and already
                // separate for each thread.
                int n = i;
                ThreadManager.RunInMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        offMain++;
                    }
                    seen[t].Add(n);
                });
            }
        })).ToList();

        producers.ForEach(p => p.Start());
        DateTime deadline = DateTime.UtcNow.AddSeconds(60);
        // Frames run while the producers are still queueing, so adding and draining overlap.
        while (producers.Any(p => p.IsAlive))
        {
            Assert.True(DateTime.UtcNow < deadline, "The producer threads did not finish.");
            RunFor(0.02f);
        }
        RunUntil(() => seen.Sum(s => s.Count) == THREADS * EACH);

        Assert.Equal(0, offMain);
        // Each list must be exactly 0 to 1999, so a lost, repeated or reordered action would show.
        Assert.All(seen, s => Assert.Equal(Enumerable.Range(0, EACH), s));
    }

    [Fact]
    public void Worker_threads_are_registered_until_they_end_or_are_closed()
    {
        using var release = new ManualResetEventSlim();
        int waiting = ThreadManager.OpenThread(() => release.Wait(), isBackground: false);
        int sleeping = ThreadManager.OpenThread(() => Thread.Sleep(Timeout.Infinite), isBackground: false);
        Thread waitingThread = ThreadManager.mThreadMap[waiting];
        Thread sleepingThread = ThreadManager.mThreadMap[sleeping];
        // The thread was opened with isBackground false and is a background thread all the same,
        // so it cannot keep the process alive.
        Assert.True(waitingThread.IsBackground);

        release.Set();
        Assert.True(waitingThread.Join(TimeSpan.FromSeconds(30)));
        // One thread has ended by itself and this pass runs before the map is checked. The other
        // would sleep for ever, so only CloseThread can end it.
        ThreadManager.FixedUpdate();
        ThreadManager.CloseThread(sleeping);

        Assert.True(sleepingThread.Join(TimeSpan.FromSeconds(30)));
        Assert.Empty(ThreadManager.mThreadMap);
        Assert.DoesNotContain(log, l => l.type == LogType.Exception);
    }

    [Fact]
    public void Opening_a_thread_without_a_function_warns_and_gives_0()
    {
        Assert.Equal(0, ThreadManager.OpenThread(null!, isBackground: true));

        // The line ends right after "fun = " because a null function adds no text there.
        Assert.Contains(log, l => l.type == LogType.Warning && l.message.StartsWith("创建线程失败, error = ") && l.message.EndsWith(", fun = "));
        Assert.Empty(ThreadManager.mThreadMap);
    }

    [Fact]
    public void A_drain_off_the_main_thread_is_refused()
    {
        ThreadManager.RunInMainThread(() => m_ran.Enqueue("x"));

        Exception? error = null;
        // The exception is caught on the worker, since one left unhandled there would end the test
        // process. The refused drain must also leave the queued action unrun.
        FromWorker(() => error = Record.Exception(ThreadManager.FixedUpdate));

        Assert.IsType<InvalidOperationException>(error);
        Assert.Empty(m_ran);
    }
}
