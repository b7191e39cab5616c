namespace Brimvale.Tweening;

/// <summary>Chainable settings of a tween; each returns the tween it was given.</summary>
public static class TweenExtensions
{
    /// <summary>Sets the ease curve; <see cref="Ease.Unset"/> means the manager's default ease.</summary>
    public static TTween SetEase<TTween>(this TTween tween, Ease ease) where TTween : Tween
    {
        if (ease is < Ease.Unset or > Ease.InOutFlash)
        {
            throw new ArgumentOutOfRangeException(nameof(ease), ease, "Not an ease curve.");
        }
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Waits this many seconds before the first loop. Only counts before the tween starts playing.</summary>
    public static TTween SetDelay<TTween>(this TTween tween, float delay) where TTween : Tween
    {
        if (!(delay >= 0f) || float.IsInfinity(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A tween's delay must be a finite number of seconds, 0 or more.");
        }
        tween.Delay = delay;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1 forever, 0 counts as 1) of the manager's default loop type.</summary>
    public static TTween SetLoops<TTween>(this TTween tween, int loops) where TTween : Tween =>
        tween.SetLoops(loops, tween.Manager.DefaultLoopType);

    /// <summary>Plays <paramref name="loops"/> loops (-1 forever, 0 counts as 1) of the given type.</summary>
    public static TTween SetLoops<TTween>(this TTween tween, int loops, LoopType loopType) where TTween : Tween
    {
        if (loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "A loop count must be -1 (forever) or 0 and more.");
        }
        if (loopType is < LoopType.Restart or > LoopType.Incremental)
        {
            throw new ArgumentOutOfRangeException(nameof(loopType), loopType, "Not a loop type.");
        }
        tween.Loops = loops == 0 ? 1 : loops;
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>Whether the tween is killed as soon as it completes.</summary>
    public static TTween SetAutoKill<TTween>(this TTween tween, bool autoKill) where TTween : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Runs the tween on real time, unaffected by the game's time scale.</summary>
    public static TTween SetRealTime<TTween>(this TTween tween, bool realTime = true) where TTween : Tween
    {
        tween.IsRealTime = realTime;
        return tween;
    }

    /// <summary>Names what the tween animates, so that killing by target finds it.</summary>
    public static TTween SetTarget<TTween>(this TTween tween, object? target) where TTween : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Called after every change of the value while the tween plays; replaces the previous update callback.</summary>
    public static TTween OnUpdate<TTween>(this TTween tween, Action? callback) where TTween : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Called each time one loop finishes, the last one included; replaces the previous step callback.</summary>
    public static TTween OnStepComplete<TTween>(this TTween tween, Action? callback) where TTween : Tween
    {
        tween.StepCompleteCallback = callback;
        return tween;
    }

    /// <summary>Called once when the last loop finishes (or on a kill that completes); replaces the previous completion callback.</summary>
    public static TTween OnComplete<TTween>(this TTween tween, Action? callback) where TTween : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }
}
