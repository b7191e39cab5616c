using System.Diagnostics;

namespace Brimvale.Scripting;

/// <summary>
/// Stops a script that keeps a call from the host in Lua for longer than the limit: a count hook, in
/// every coroutine as in the main thread, asks the host now and then whether the call is overdue and
/// then raises a Lua error there, with the script's traceback.
/// </summary>
internal sealed class Watchdog
{
    // Instructions between two checks: about a millisecond of script, so the check itself costs nothing.
    private const int CHECK_EVERY = 100_000;

    private readonly LuaEnv m_env;
    private readonly TimeSpan m_limit;
    private readonly long m_limitTicks;
    private int m_depth;

    // Reading the clock on every call from the host would cost more than the call itself: the call is
    // only counted here, and the first check that sees a new call notes the time it started.
    private long m_calls;
    private long m_checkedCall;
    private long m_callSeen;

    public Watchdog(LuaEnv env, TimeSpan limit)
    {
        m_env = env;
        m_limit = limit;
        m_limitTicks = (long)(limit.TotalSeconds * Stopwatch.Frequency);
    }

    public void Install()
    {
        KeraLua.Lua state = m_env.State;
        int top = state.GetTop();
        state.LoadString(SETUP, "=bridge.watchdog");
        m_env.PushCallback(Overdue);
        state.PushInteger(CHECK_EVERY);
        state.Call(2, 0);
        state.SetTop(top);
    }

    /// <summary>The host calls into Lua; the outermost call is a new one for the clock.</summary>
    public void Enter()
    {
        if (m_depth++ == 0)
        {
            m_calls++;
        }
    }

    public void Leave() => m_depth--;

    /// <summary>
    /// overdue(): nil, or the message to raise. A call is timed from the first check inside it, at
    /// most one check interval after it began.
    /// </summary>
    private int Overdue(IntPtr state)
    {
        long now = Stopwatch.GetTimestamp();
        if (m_depth > 0 && m_checkedCall != m_calls)
        {
            m_checkedCall = m_calls;
            m_callSeen = now;
        }
        if (m_depth > 0 && now - m_callSeen > m_limitTicks)
        {
            LuaNative.PushString(state, $"the script ran for more than {m_limit.TotalSeconds:0.###} s without returning to the host (stopped by the watchdog)");
        }
        else
        {
            LuaNative.lua_pushnil(state);
        }
        return 1;
    }

    private const string SETUP = """
        local overdue, every = ...
        local sethook, gethook, create, wrap = debug.sethook, debug.gethook, coroutine.create, coroutine.wrap
        local type, error, select = type, error, select
        local function hook()
          local message = overdue()
          if message then
            -- Checked again at the next instruction: a pcall of the script must not let it run on.
            sethook(hook, '', 1)
            error(message, 2)
          end
          if select(3, gethook()) ~= every then sethook(hook, '', every) end
        end
        sethook(hook, '', every)
        -- A hook is set per thread: each coroutine sets it when it starts.
        local function watched(f)
          return function(...)
            sethook(hook, '', every)
            return f(...)
          end
        end
        coroutine.create = function(f)
          if type(f) ~= 'function' then return create(f) end
          return create(watched(f))
        end
        coroutine.wrap = function(f)
          if type(f) ~= 'function' then return wrap(f) end
          return wrap(watched(f))
        end
        """;
}
