using Brimvale.Engine;

namespace Brimvale.Tweening;

/// <summary>
/// A running animation and the handle to it: timing, ease, delay, loops and callbacks. What it animates
/// lives in the subclass. A killed tween stays a harmless handle: it is never reused for another animation.
/// </summary>
public abstract class Tween
{
    private Ease m_ease;
    private bool m_started;
    private bool m_completing;
    private bool m_killWhenComplete;
    private float m_delayElapsed;
    private double m_position;

    private protected Tween(TweenManager manager, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, 0 or more.");
        }
        Manager = manager;
        Duration = duration;
        m_ease = manager.DefaultEase;
        LoopType = manager.DefaultLoopType;
        AutoKill = manager.DefaultAutoKill;
    }

    public TweenManager Manager { get; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    public Ease Ease
    {
        get => m_ease;
        internal set => m_ease = value == Ease.Unset ? Manager.DefaultEase : value;
    }

    /// <summary>Seconds to wait before the first loop; the start value is read when the wait ends.</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of loops to play; -1 plays forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Whether the tween is killed as soon as it completes.</summary>
    public bool AutoKill { get; internal set; }

    /// <summary>Whether the tween runs on real time, unaffected by the game's time scale.</summary>
    public bool IsRealTime { get; internal set; }

    /// <summary>What the tween animates, for killing by target; none unless set.</summary>
    public object? Target { get; internal set; }

    /// <summary>True until the tween is killed (or completes, with auto-kill).</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public int CompletedLoops { get; private set; }

    /// <summary>The sequence that plays this tween; the manager leaves such tweens to it.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Seconds from the start of the delay to the end of the last loop; infinite for endless loops.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal Action? UpdateCallback { get; set; }

    internal Action? StepCompleteCallback { get; set; }

    internal Action? CompleteCallback { get; set; }

    internal bool HasStarted => m_started;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its final value and runs its
    /// completion callbacks (a tween that loops forever ends the loop it is in). Killing a killed tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete && !IsComplete)
        {
            if (m_completing)
            {
                // Asked from a callback of the completion under way: let it finish, then kill.
                m_killWhenComplete = true;
                return;
            }
            Complete();
        }
        Deactivate();
    }

    /// <summary>Reads the start value when the tween begins to play.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the value of the given loop at the given eased progress.</summary>
    private protected abstract void Apply(int loop, float easedProgress);

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsActive || IsComplete || Parent is not null)
        {
            return;
        }
        if (TargetIsDestroyed())
        {
            Deactivate();
            return;
        }
        float elapsed = IsRealTime ? unscaledDeltaTime : deltaTime;
        if (!m_started)
        {
            m_delayElapsed += elapsed;
            if (m_delayElapsed < Delay)
            {
                return;
            }
            elapsed = m_delayElapsed - Delay;
            if (!Start())
            {
                return;
            }
        }
        m_position += elapsed;
        Play();
    }

    private void Play()
    {
        int passed;
        if (Duration > 0f)
        {
            passed = m_position < Duration ? 0 : (int)Math.Min(Math.Floor(m_position / Duration), int.MaxValue);
            m_position = Math.Max(0d, m_position - (double)passed * Duration);
        }
        else
        {
            // An instant loop ends on every update; a finite tween ends on its first.
            passed = Loops < 0 ? 1 : Loops - CompletedLoops;
        }
        bool finishing = Loops >= 0 && passed >= Loops - CompletedLoops;
        if (finishing)
        {
            passed = Loops - CompletedLoops;
            m_completing = true;
        }
        CompletedLoops += passed;
        bool shown = (finishing || Duration <= 0f)
            ? Show(CompletedLoops - 1, 1f)
            : Show(CompletedLoops, (float)(m_position / Duration));
        if (shown && Notify(passed) && finishing)
        {
            Finish();
        }
    }

    /// <summary>
    /// Shows the tween at <paramref name="time"/> seconds after its own start (delay included), as a sequence
    /// plays it: moving forwards past the end of a loop or of the last loop runs those callbacks once.
    /// </summary>
    internal void Seek(double time)
    {
        if (!IsActive || time < Delay || TargetIsDestroyed())
        {
            return;
        }
        if (!m_started && !Start())
        {
            return;
        }
        double played = time - Delay;
        int loops = Loops < 0 ? int.MaxValue : Loops;
        int loop;
        float progress;
        if (Duration <= 0f)
        {
            (loop, progress) = (loops == int.MaxValue ? 0 : loops - 1, 1f);
        }
        else
        {
            double whole = Math.Floor(played / Duration);
            (loop, progress) = whole >= loops ? (loops - 1, 1f) : ((int)whole, (float)(played / Duration - whole));
        }
        bool finishing = !IsComplete && Loops >= 0 && loop == loops - 1 && progress >= 1f;
        int passed = Math.Max(0, (finishing ? loops : loop) - CompletedLoops);
        CompletedLoops += passed;
        if (Show(loop, progress) && Notify(passed) && finishing)
        {
            Finish();
        }
    }

    /// <summary>Kills the tween without completing it and without looking at its sequence.</summary>
    internal void KillQuietly() => Deactivate();

    /// <summary>Called once when the tween stops being active.</summary>
    private protected virtual void OnKilled()
    {
    }

    private void Deactivate()
    {
        if (IsActive)
        {
            IsActive = false;
            OnKilled();
        }
    }

    private bool TargetIsDestroyed() => Target is EngineObject engineObject && !engineObject;

    private void Complete()
    {
        m_completing = true;
        if (!m_started && !Start())
        {
            return;
        }
        int last = Loops < 0 ? CompletedLoops : Loops - 1;
        CompletedLoops = last + 1;
        if (Show(last, 1f) && Notify(1))
        {
            Finish();
        }
    }

    private bool Start()
    {
        m_started = true;
        try
        {
            Begin();
            return true;
        }
        catch (Exception e)
        {
            KillForTargetFault(e);
            return false;
        }
    }

    private bool Show(int loop, float progress)
    {
        bool backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        float eased = Easing.Evaluate(m_ease, backwards ? 1f - progress : progress);
        try
        {
            Apply(LoopType == LoopType.Incremental ? loop : 0, eased);
            return true;
        }
        catch (Exception e)
        {
            KillForTargetFault(e);
            return false;
        }
    }

    // Runs the update callback, then one step callback per finished loop; false once the tween is killed.
    private bool Notify(int finishedLoops)
    {
        if (!Invoke(UpdateCallback))
        {
            return false;
        }
        for (int i = 0; i < finishedLoops; i++)
        {
            if (!Invoke(StepCompleteCallback))
            {
                return false;
            }
        }
        return true;
    }

    private void Finish()
    {
        IsComplete = true;
        Invoke(CompleteCallback);
        // A tween inside a sequence stays alive while the sequence may play it again.
        if ((AutoKill || m_killWhenComplete) && Parent is null)
        {
            Deactivate();
        }
    }

    private bool Invoke(Action? callback)
    {
        if (callback is not null)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // One failing callback must not stop the other tweens of the frame.
                Debug.LogException(e);
            }
        }
        return IsActive;
    }

    private void KillForTargetFault(Exception e)
    {
        Deactivate();
        Debug.LogException(new InvalidOperationException($"Tween killed: reading or writing its value failed ({e.Message}).", e));
    }
}
