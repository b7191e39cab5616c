/*
 * Compares script calls and tween frames through delegates over state built once in the
 * constructor. Both sides of a script pair run the same Lua chunk, so what differs is the path
 * that leads to Dispatch. Pairs only describes the work; its caller invokes the delegates again
 * and again, so the suite must stay undisposed until the last one has returned.
 */
using Brimvale.Scripting;
using KeraLua;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Scripts, call against call in this process: dispatcher-style events through the bridge with the
/// game's limits on (and off) against a bare KeraLua pcall loop on a state of its own, and one frame
/// of 5,000 mixed tweens against the plain interpolation loop, with what a frame allocates.
/// </summary>
internal sealed class ScriptPairs : IPairSuite
{
    /// <summary>
    /// The pair labels spell this number out, so they must change with it.
    /// </summary>
    private const int EVENTS = 200_000;
    private const int FRAMES = 100;
    private const string DISPATCHER = "total = 0\nfunction Dispatch(name, a, b) total = total + a + b end";

    // The game's defaults (settings ScriptTimeLimitSeconds and ScriptMemoryLimitMegabytes).
    private static readonly LuaLimits s_gameLimits = new() { TimeLimit = TimeSpan.FromSeconds(5), MemoryLimit = 512L << 20 };

    private readonly LuaEnv m_bounded = new(null, s_gameLimits);
    private readonly LuaEnv m_free = new(null, LuaLimits.None);
    private readonly KeraLua.Lua m_bare = new();
    private readonly MixedTweenBenchmarks m_tweens = new();
    private readonly int m_bareDispatcher;

    public ScriptPairs()
    {
        m_bounded.DoString(DISPATCHER);
        m_free.DoString(DISPATCHER);
        m_bare.OpenLibs();
        // KeraLua's DoString returns true on failure and leaves the error message on top of the
        // stack, at index -1.
        if (m_bare.DoString(DISPATCHER))
        {
            throw new InvalidOperationException(m_bare.ToString(-1));
        }
        m_bare.GetGlobal("Dispatch");
        // Ref pops the function and files it in the registry under an integer, so BareEvents
        // fetches it without a lookup by name.
        m_bareDispatcher = m_bare.Ref(LuaRegistry.Index);
        m_tweens.Setup();
    }

    public IEnumerable<Pair> Pairs()
    {
        const string BOUNDARY = "in process, call against call";
        yield return new Pair("200,000 script events, the game's limits on", $"{BOUNDARY}: LuaEnv.Call with the watchdog and memory budget / KeraLua pcall on a bare state",
            () => TimedProcess.InProcess(() => Events(m_bounded)), () => TimedProcess.InProcess(BareEvents), Aim.AtLeast(0.85))
        { InProcess = true };
        yield return new Pair("200,000 script events, no limits", $"{BOUNDARY}: LuaEnv.Call / KeraLua pcall on a bare state",
            () => TimedProcess.InProcess(() => Events(m_free)), () => TimedProcess.InProcess(BareEvents), null)
        { InProcess = true };
        // The ratio is reference / ours, so 1 / 1.5 corresponds to 1.5 ms for ours against 1 ms
        // for the loop.
        yield return new Pair("5,000 mixed tweens, one frame", $"{BOUNDARY}: TweenManager.Update / the same eased interpolations in a plain loop; the mean of {FRAMES} frames in a row",
            () => Frames(m_tweens.Tweens), () => Frames(m_tweens.PlainLoop), Aim.AtLeast(1 / 1.5))
        { InProcess = true };
        yield return new Pair("5,000 mixed tweens, one frame, bytes allocated", "in process: GC.GetAllocatedBytesForCurrentThread around one warm frame",
            () => Allocated(m_tweens.Tweens), null, Aim.AtMost(0, "no allocation"))
        { InProcess = true, TimeUnit = "B" };
    }

    public void Dispose()
    {
        m_bounded.Dispose();
        m_free.Dispose();
        m_bare.Dispose();
    }

    private static void Events(LuaEnv env)
    {
        NLua.LuaFunction dispatcher = env.GetGlobal<NLua.LuaFunction>("Dispatch")!;
        for (int i = 0; i < EVENTS; i++)
        {
            env.Call(dispatcher, "OnClick", i, 0.5);
        }
    }

    private void BareEvents()
    {
        for (int i = 0; i < EVENTS; i++)
        {
            m_bare.RawGetInteger(LuaRegistry.Index, m_bareDispatcher);
            m_bare.PushString("OnClick");
            m_bare.PushInteger(i);
            m_bare.PushNumber(0.5);
            // Three arguments, no results, no message handler: a successful call takes the
            // function and its arguments off the stack, so the loop does not grow it.
            if (m_bare.PCall(3, 0, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException(m_bare.ToString(-1));
            }
        }
    }

    private static Sample Frames(Action frame)
    {
        // Timing the frames together keeps the clock's resolution small against the work; 100
        // frames in 0.05 s give 0.0005 s, shown as 500.0 µs.
        Sample all = TimedProcess.InProcess(() =>
        {
            for (int i = 0; i < FRAMES; i++)
            {
                frame();
            }
        });
        return Sample.Wall(all.Seconds / FRAMES);
    }

    // The figure is bytes, carried in the sample's time slot (the row's unit says so).
    private static Sample Allocated(Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        frame();
        // The runner multiplies this slot by 1000, which cancels the division: 480 bytes travel as
        // 0.48 and are shown as 480 B. Only this thread's allocations count.
        return Sample.Wall((GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0);
    }
}
