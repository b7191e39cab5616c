using Brimvale.Engine;
using Brimvale.Script;
using Brimvale.Tweening;
using NLua;

namespace Brimvale.Animations;

/// <summary>
/// What one script tween call's callbacks need: the object, the script functions and the tween. Each
/// call has its own, so a function reused for several calls is called with each call's own object.
/// </summary>
internal sealed class TweenCall
{
    private readonly object? m_argument;
    private readonly LuaFunction? m_onComplete;
    private readonly LuaFunction? m_onUpdate;

    public TweenCall(object? argument, LuaFunction? onComplete, LuaFunction? onUpdate = null)
    {
        m_argument = argument;
        m_onComplete = onComplete;
        m_onUpdate = onUpdate;
    }

    public Tween? Tween { get; set; }

    /// <summary>Calls the completion function with the object.</summary>
    public void Complete() => Call(m_onComplete, m_argument);

    /// <summary>Calls the completion function, then kills the tween (without completing it again) if it still runs.</summary>
    public void CompleteAndKill()
    {
        Complete();
        if (Tween is { IsActive: true })
        {
            Tween.Kill();
        }
    }

    public void Update() => Call(m_onUpdate, m_argument);

    /// <summary>Calls a script function; a missing one is skipped.</summary>
    public static void Call(LuaFunction? function, params object?[] args)
    {
        if (function is not null && XLuaManager.Instance.LuaEnv is { } env)
        {
            env.Call(function, args);
        }
    }

    /// <summary>The ease of a script's code; an unknown code is logged and leaves the default ease.</summary>
    public static Ease EaseOf(int code)
    {
        if (code is >= (int)Ease.Unset and <= (int)Ease.InOutFlash)
        {
            return (Ease)code;
        }
        Debug.LogError($"Unknown ease code {code}: ease codes run from 0 (unset) to 35 (in-out flash); the default ease is used.");
        return Ease.Unset;
    }

    /// <summary>The loop type of a script's code; an unknown code is logged and leaves restart.</summary>
    public static LoopType LoopTypeOf(int code)
    {
        if (code is >= (int)LoopType.Restart and <= (int)LoopType.Incremental)
        {
            return (LoopType)code;
        }
        Debug.LogError($"Unknown loop type code {code}: 0 is restart, 1 yoyo, 2 incremental; restart is used.");
        return LoopType.Restart;
    }
}
