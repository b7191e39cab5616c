/*
 * Checks how work handed to the engine's main-thread context gets run. The thread that calls
 * engine.RunFrame plays the main thread, and queued callbacks run inside that call. Awaits and
 * posted callbacks therefore wait for a coming frame, while Send holds the calling thread until a
 * frame has run its callback.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class MainThreadSynchronizationContextTests : EngineTest
{
    [Fact]
    public void Await_in_main_thread_code_resumes_on_the_main_thread_in_the_next_frame()
    {
        var gate = new TaskCompletionSource<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        int resumedInFrame = -1;

        async Task Body()
        {
            int value = await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = Time.frameCount + value;
        }

        Task body = Body();
        // SetResult runs on the worker, so -1 after Join shows that the continuation was queued
        // instead of running there.
        var worker = new Thread(() => gate.SetResult(0));
        worker.Start();
        worker.Join();
        Assert.Equal(-1, resumedOn);

        engine.RunFrame();
        Assert.True(body.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(1, resumedInFrame);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame_and_a_failing_callback_is_logged()
    {
        MainThreadSynchronizationContext context = FrameLoop.synchronizationContext;
        var ran = new List<int>();
        // The failing callback goes first, so the second one running shows that the exception did
        // not end the drain.
        context.Post(_ => throw new InvalidOperationException("posted failure"), null);
        context.Post(_ =>
        {
            ran.Add(Time.frameCount);
            context.Post(_ => ran.Add(Time.frameCount), null);
        }, null);
        engine.RunFrame();
        Assert.Equal(new[] { 1 }, ran);
        engine.RunFrame();
        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.Contains(errors, e => e.Contains("posted failure"));
    }

    [Fact]
    public void Send_from_another_thread_waits_for_the_main_thread()
    {
        MainThreadSynchronizationContext context = FrameLoop.synchronizationContext;
        int ranOn = -1;
        var sender = new Thread(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        sender.Start();
        // Running the frame before Send has queued its callback could drain nothing and leave Join
        // waiting forever.
        while (context.pendingCount == 0)
        {
            Thread.Yield();
        }
        Assert.True(sender.IsAlive);
        engine.RunFrame();
        sender.Join();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
