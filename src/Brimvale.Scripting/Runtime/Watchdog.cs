using System.Diagnostics;

namespace Brimvale.Scripting;

/// <summary>
/// Stops a script that keeps a call from the host in Lua for longer than the limit: a count hook, in
/// every coroutine as in the main thread, asks the host now and then whether the call is overdue and
/// then raises a Lua error there, with the script's traceback. A script's own debug.sethook runs
/// beside it and cannot switch it off.
/// </summary>
internal sealed class Watchdog
{
    // Instructions between two checks: about a millisecond of script, so the check itself costs nothing.
    private const int CHECK_EVERY = 100_000;

    private readonly LuaEnv m_env;
    private readonly TimeSpan m_limit;
    private readonly long m_limitTicks;
    private int m_depth;
    private bool m_stopped;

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

    /// <summary>The call returns. One that ran past the limit inside a function the hook cannot reach (a
    /// library or host function) and returned before the next check is reported here.</summary>
    public void Leave()
    {
        // Only a call long enough to have been checked reads the clock here.
        if (--m_depth == 0 && !m_stopped && m_checkedCall == m_calls && Stopwatch.GetTimestamp() - m_callSeen > m_limitTicks)
        {
            double seconds = (Stopwatch.GetTimestamp() - m_callSeen) / (double)Stopwatch.Frequency;
            Brimvale.Engine.Debug.LogWarning($"A call into the scripts ran {seconds:0.0} s, more than the limit of {m_limit.TotalSeconds:0.###} s, " +
                "inside a library or host function the watchdog cannot stop, and returned before the watchdog's next check.");
        }
        if (m_depth == 0)
        {
            m_stopped = false;
        }
    }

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
            m_stopped = true;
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
        local sethook, gethook, running, create, wrap = debug.sethook, debug.gethook, coroutine.running, coroutine.create, coroutine.wrap
        local type, error, select, setmetatable = type, error, select, setmetatable
        -- A script's own hook of a thread, run beside the watchdog's: { f, mask, count, due }.
        local own = setmetatable({}, { __mode = 'k' })
        local hook
        local function count_of(o)
          return o and o.count > 0 and o.count < every and o.count or every
        end
        local function apply(thread)
          local o = own[thread]
          sethook(thread, hook, o and o.mask or '', count_of(o))
        end
        -- With line, call or return events on, Lua's count events can stop coming: the watchdog then
        -- checks every so many of those.
        local events = 0
        local function check()
          local message = overdue()
          if message then
            -- Checked again at the next instruction: a pcall of the script must not let it run on.
            sethook(hook, '', 1)
            error(message, 3)
          end
        end
        hook = function(event, line)
          local o = own[(running())]
          if event ~= 'count' then
            events = events + 1
            if events >= 1000 then
              events = 0
              check()
            end
            if o then return o.f(event, line) end
            return
          end
          check()
          local count = count_of(o)
          if select(3, gethook()) ~= count then apply((running())) end
          if o and o.count > 0 then
            o.due = o.due - count
            if o.due <= 0 then
              o.due = o.count
              return o.f('count')
            end
          end
        end
        sethook(hook, '', every)
        -- Scripts may set hooks of their own; the watchdog's stays.
        debug.sethook = function(...)
          local thread, f, mask, n
          if type((...)) == 'thread' then thread, f, mask, n = ... else thread = running(); f, mask, n = ... end
          if f == nil then
            own[thread] = nil
          elseif type(f) ~= 'function' then
            error("bad argument to 'sethook' (function expected)", 2)
          else
            n = n or 0
            own[thread] = { f = f, mask = type(mask) == 'string' and mask or '', count = n, due = n }
          end
          apply(thread)
        end
        debug.gethook = function(thread)
          local o = own[thread or (running())]
          if o then return o.f, o.mask, o.count end
        end
        -- A hook is set per thread: each coroutine sets it when it starts.
        local function watched(f)
          return function(...)
            apply((running()))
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
