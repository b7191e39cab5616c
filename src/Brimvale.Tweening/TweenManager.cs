using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Tweening;

/// <summary>
/// Owns the running tweens and advances them all once per frame. <see cref="Instance"/> holds the game's
/// tweens; other managers are independent (tests drive their own with explicit frame times).
/// </summary>
public sealed class TweenManager
{
    private static readonly Predicate<Tween> s_isKilled = tween => !tween.IsActive;

    private readonly List<Tween> m_tweens = [];
    private Ease m_defaultEase = Ease.OutQuad;
    private int m_walking;

    /// <summary>The game's tweens, advanced by the engine's frame loop once the first of them starts.</summary>
    public static TweenManager Instance { get; } = new();

    /// <summary>The ease of tweens that set none.</summary>
    public Ease DefaultEase
    {
        get => m_defaultEase;
        set => m_defaultEase = value is > Ease.Unset and <= Ease.InOutFlash
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The default ease must be an ease curve, not unset.");
    }

    /// <summary>The loop type of tweens that loop without naming one.</summary>
    public LoopType DefaultLoopType { get; set; } = LoopType.Restart;

    /// <summary>Whether new tweens are killed as soon as they complete.</summary>
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>Tweens not yet killed.</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (Tween tween in m_tweens)
            {
                count += tween.IsActive ? 1 : 0;
            }
            return count;
        }
    }

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(getter, setter, endValue, duration, static (from, to, t) => from * (1f - t) + to * t);

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        To(getter, setter, endValue, duration, static (from, to, t) => from * (1f - t) + to * t);

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        To(getter, setter, endValue, duration, static (from, to, t) => from * (1f - t) + to * t);

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        To(getter, setter, endValue, duration, static (from, to, t) => from * (1f - t) + to * t);

    /// <summary>
    /// Starts a tween of any value type. <paramref name="lerp"/> gives the value at progress t (0 is the start,
    /// 1 the end) and must extrapolate beyond them: eases overshoot and incremental loops pass 1 + n.
    /// </summary>
    public ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        return Track(new ValueTween<T>(this, getter, setter, endValue, duration, lerp));
    }

    /// <summary>Starts an empty sequence: tweens, waits and callbacks are placed on its timeline before it plays.</summary>
    public Sequence Sequence() => Track(new Sequence(this));

    private TTween Track<TTween>(TTween tween) where TTween : Tween
    {
        if (ReferenceEquals(this, Instance))
        {
            FrameLoopDriver.Attach();
        }
        m_tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Advances every tween by one frame: game-time tweens by <paramref name="deltaTime"/>, real-time tweens by
    /// <paramref name="unscaledDeltaTime"/>. Tweens started during the update first move on the next one.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (!(deltaTime >= 0f) || !(unscaledDeltaTime >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), $"Frame times must be 0 or more (got {deltaTime} and {unscaledDeltaTime}).");
        }
        if (m_walking > 0)
        {
            throw new InvalidOperationException("Update was called from a tween callback; the tween manager advances once per frame.");
        }
        m_walking++;
        try
        {
            int count = m_tweens.Count;
            for (int i = 0; i < count; i++)
            {
                m_tweens[i].Advance(deltaTime, unscaledDeltaTime);
            }
        }
        finally
        {
            EndWalk();
        }
    }

    /// <summary>Kills every active tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, complete);
    }

    /// <summary>Kills every active tween; returns how many.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    // Callbacks may start or kill tweens: walk the tweens present at the call, by index.
    private int KillWhere(object? target, bool complete)
    {
        int killed = 0;
        m_walking++;
        try
        {
            int count = m_tweens.Count;
            for (int i = 0; i < count; i++)
            {
                Tween tween = m_tweens[i];
                if (tween.IsActive && (target is null || ReferenceEquals(tween.Target, target)))
                {
                    tween.Kill(complete);
                    killed++;
                }
            }
        }
        finally
        {
            EndWalk();
        }
        return killed;
    }

    // Killed tweens leave the list only when no walk over it is under way.
    private void EndWalk()
    {
        if (--m_walking == 0)
        {
            m_tweens.RemoveAll(s_isKilled);
        }
    }
}
