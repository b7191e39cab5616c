/*
 * Reads inputs on a dedicated thread and turns each outcome into a failure or null. Check stores
 * the target and input and releases m_go; Loop wakes, runs the read, records the exception and the
 * bytes allocated, and releases m_done. Only these two semaphores order access to the shared
 * fields, so calls to Check must not overlap, and a worker that hung must not be handed another
 * input.
 */
using System.Diagnostics;

namespace Brimvale.Fuzz.Tests.Harness;

/// <summary>
/// One thread that reads inputs handed to it, so that a hang can be told from slow work and deep
/// nesting has room before it counts as a fault. After a hang the worker is left behind.
/// </summary>
internal sealed class FuzzWorker : IDisposable
{
    private const int STACK_BYTES = 64 << 20;

    private readonly SemaphoreSlim m_go = new(0);
    private readonly SemaphoreSlim m_done = new(0);
    private readonly Thread m_thread;
    private FuzzTarget? m_target;
    private byte[] m_input = [];
    private Exception? m_error;
    private long m_allocated;
    private bool m_stopping;

    public FuzzWorker()
    {
        m_thread = new Thread(Loop, STACK_BYTES) { IsBackground = true, Name = "fuzz worker" };
        m_thread.Start();
    }

    public FuzzFailure? Check(FuzzTarget target, byte[] input)
    {
        m_target = target;
        m_input = input;
        m_go.Release();
        if (!m_done.Wait(FuzzRunner.HANG))
        {
            return new FuzzFailure(input, "hang", $"hang: no answer within {FuzzRunner.HANG.TotalSeconds} s");
        }
        // For 1,000 bytes at 256 per byte this is 67,108,864 + 256,000 = 67,364,864 bytes.
        long allowed = FuzzRunner.ALLOCATION_ALLOWANCE + target.AllocationPerInputByte * input.Length;
        // Tested before the exception type, so a documented exception does not excuse an excessive
        // allocation.
        if (m_error is OutOfMemoryException || m_allocated > allowed)
        {
            return new FuzzFailure(input, "allocation", $"allocated {m_allocated >> 20} MiB for {input.Length} bytes{(m_error is OutOfMemoryException ? " (out of memory)" : "")}");
        }
        if (m_error is not null && !target.IsDocumented(m_error))
        {
            // Only the innermost frame names the place, so one exception type from one method is a
            // single kind, whatever its message.
            string where = new StackTrace(m_error, fNeedFileInfo: false).GetFrame(0)?.GetMethod() is { } method ? $"{method.DeclaringType?.Name}.{method.Name}" : "?";
            return new FuzzFailure(input, m_error.GetType().Name + " in " + where, $"{m_error.GetType().Name} in {where}: {m_error.Message}");
        }
        return null;
    }

    public void Dispose()
    {
        // Set before the release, so that the woken loop sees it; a thread stuck in a read gets
        // there only once that read returns.
        m_stopping = true;
        m_go.Release();
    }

    private void Loop()
    {
        while (true)
        {
            m_go.Wait();
            if (m_stopping)
            {
                return;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            m_error = null;
            try
            {
                m_target!.Read(m_input);
            }
            catch (Exception e)
            {
                m_error = e;
            }
            m_allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            m_done.Release();
        }
    }
}
