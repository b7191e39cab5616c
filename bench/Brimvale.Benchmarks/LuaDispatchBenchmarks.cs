/*
 * Compares sending 1,000 events to one Lua function through LuaEnv.Call with pushing the same
 * values by hand on the same Lua state. Setup defines the function and takes it twice: as an NLua
 * object for the bridge and as a registry reference for the bare loop. Figures are per event,
 * since both benchmarks declare EVENTS operations per call.
 */
using BenchmarkDotNet.Attributes;
using Brimvale.Scripting;
using KeraLua;

namespace Brimvale.Benchmarks;

/// <summary>
/// Dispatcher-style events (an event name and two values) through the bridge, against a bare KeraLua
/// loop calling the same Lua function with the same values.
/// </summary>
[MemoryDiagnoser]
public class LuaDispatchBenchmarks
{
    private const int EVENTS = 1000;

    private LuaEnv m_env = null!;
    private NLua.LuaFunction m_dispatcher = null!;
    private int m_reference;

    [GlobalSetup]
    public void Setup()
    {
        m_env = new LuaEnv();
        m_env.DoString("total = 0\nfunction Dispatch(name, a, b) total = total + a + b end");
        m_dispatcher = m_env.GetGlobal<NLua.LuaFunction>("Dispatch")!;
        KeraLua.Lua state = m_env.State;
        state.GetGlobal("Dispatch");
        // Ref pops the function off the stack and returns the registry key that RawGetInteger
        // looks up.
        m_reference = state.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup() => m_env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = EVENTS)]
    public void BareKeraLua()
    {
        KeraLua.Lua state = m_env.State;
        for (int i = 0; i < EVENTS; i++)
        {
            state.RawGetInteger(LuaRegistry.Index, m_reference);
            state.PushString("OnClick");
            state.PushInteger(i);
            state.PushNumber(0.5);
            // PCall removes the function and its three arguments and leaves no results, so the
            // stack stays level; on failure the message is on top, at -1.
            if (state.PCall(3, 0, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException(state.ToString(-1));
            }
        }
    }

    [Benchmark(OperationsPerInvoke = EVENTS)]
    public void Bridge()
    {
        for (int i = 0; i < EVENTS; i++)
        {
            m_env.Call(m_dispatcher, "OnClick", i, 0.5);
        }
    }
}
