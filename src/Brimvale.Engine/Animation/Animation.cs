using System.Collections.Concurrent;
using System.Reflection;

namespace Brimvale.Engine;

/// <summary>
/// Legacy clip animation: named clips, each with a state (time, speed, wrap mode). Playing states
/// advance after every frame's updates, pose the object, and fire the clip events they pass (forward,
/// or backward at a negative speed) by calling the named method on the object's components. A clip
/// that plays once stops and rewinds at its end (or its start when it plays backwards), after posing
/// its last frame.
/// </summary>
public sealed class Animation : MonoBehaviour
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_receivers = new();

    private readonly List<AnimationState> m_states = [];
    private readonly HashSet<AnimationState> m_starting = [];

    /// <summary>The default clip: what <see cref="Play()"/> plays.</summary>
    [SerializeField]
    public AnimationClip? clip { get; set; }

    /// <summary>Whether the default clip starts when the component starts.</summary>
    [SerializeField]
    public bool playAutomatically { get; set; } = true;

    /// <summary>The wrap mode of clips added from now on whose own mode is Default.</summary>
    public WrapMode wrapMode { get; set; }

    public bool isPlaying => m_states.Exists(s => s.enabled);

    public AnimationState? this[string name] => m_states.Find(s => s.name == name);

    public int GetClipCount() => m_states.Count;

    /// <summary>Adds (or replaces) the clip under <paramref name="newName"/>.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        m_states.RemoveAll(s => s.name == newName);
        m_states.Add(new AnimationState(newName, clip, clip.wrapMode != WrapMode.Default ? clip.wrapMode : wrapMode));
    }

    public bool IsPlaying(string name) => this[name]?.enabled == true;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip != null && Play(StateOf(clip).name);

    /// <summary>Plays the clip from its state's current time, stopping the others. False for an unknown name.</summary>
    public bool Play(string animation)
    {
        AnimationState? state = this[animation];
        if (state is null)
        {
            return false;
        }
        foreach (AnimationState other in m_states)
        {
            if (other != state && other.enabled)
            {
                Rewind(other);
            }
        }
        if (!state.enabled)
        {
            state.enabled = true;
            m_starting.Add(state);
        }
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (AnimationState state in m_states)
        {
            Rewind(state);
        }
    }

    protected override void Start()
    {
        if (playAutomatically && clip != null && !isPlaying)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void LateUpdate() => Advance(Time.deltaTime);

    /// <summary>Moves every playing state on by <paramref name="delta"/> seconds times its speed.</summary>
    public void Advance(float delta)
    {
        for (int i = 0; i < m_states.Count; i++)
        {
            AnimationState state = m_states[i];
            if (!state.enabled)
            {
                continue;
            }
            bool starting = m_starting.Remove(state);
            float before = state.time;
            float after = before + delta * state.speed;
            float length = state.length;
            bool once = state.wrapMode is WrapMode.Default or WrapMode.Once;
            if (state.wrapMode != WrapMode.Loop && state.wrapMode != WrapMode.PingPong)
            {
                after = Math.Clamp(after, 0f, length);
            }
            state.time = after;
            state.clip.SampleAnimation(gameObject, state.ClipTime());
            FireEvents(state, before, after, starting && state.speed != 0f);
            bool ended = state.speed > 0f ? after >= length : state.speed < 0f && after <= 0f;
            if (once && ended && state.enabled && state.time == after)
            {
                Rewind(state);
            }
        }
    }

    private AnimationState StateOf(AnimationClip clip)
    {
        AnimationState? state = m_states.Find(s => s.clip == clip);
        if (state is null)
        {
            AddClip(clip, clip.name);
            state = m_states[^1];
        }
        return state;
    }

    private void Rewind(AnimationState state)
    {
        state.enabled = false;
        state.time = 0f;
        m_starting.Remove(state);
    }

    private void FireEvents(AnimationState state, float before, float after, bool includeStart)
    {
        IReadOnlyList<AnimationEvent> events = state.clip.sharedEvents;
        if (events.Count == 0 || before == after && !includeStart)
        {
            return;
        }
        float length = state.length;
        if (state.wrapMode == WrapMode.Loop && length > 0f)
        {
            // Unwrapped times: an event at t fires for every t + k * length passed.
            float low = Math.Min(before, after), high = Math.Max(before, after);
            for (float round = MathF.Floor(low / length) * length; round <= high; round += length)
            {
                FireRange(events, before - round, after - round, includeStart);
            }
            return;
        }
        FireRange(events, before, after, includeStart);
    }

    private void FireRange(IReadOnlyList<AnimationEvent> events, float before, float after, bool includeStart)
    {
        // A copy: a receiver may change the clip's events.
        foreach (AnimationEvent e in events.ToArray())
        {
            bool passed = after >= before
                ? (e.time > before || (includeStart && e.time == before)) && e.time <= after
                : (e.time < before || (includeStart && e.time == before)) && e.time >= after;
            if (passed && gameObject)
            {
                Send(e);
            }
        }
    }

    private void Send(AnimationEvent e)
    {
        bool received = false;
        foreach (MonoBehaviour behaviour in gameObject.GetComponents<MonoBehaviour>())
        {
            MethodInfo? method = s_receivers.GetOrAdd((behaviour.GetType(), e.functionName), key => FindReceiver(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }
            received = true;
            ParameterInfo[] parameters = method.GetParameters();
            object?[] args = parameters.Length == 0 ? [] : [Argument(parameters[0].ParameterType, e)];
            try
            {
                method.Invoke(behaviour, args);
            }
            catch (TargetInvocationException ex)
            {
                Debug.LogException(ex.InnerException ?? ex);
            }
        }
        if (!received)
        {
            Debug.LogError($"The animation event '{e.functionName}' at {e.time} has no receiver on {gameObject.name}.");
        }
    }

    private static object? Argument(Type type, AnimationEvent e) =>
        type == typeof(string) ? e.stringParameter : type == typeof(float) ? e.floatParameter : type == typeof(int) ? e.intParameter : e;

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        foreach (MethodInfo method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.Name != name)
            {
                continue;
            }
            ParameterInfo[] p = method.GetParameters();
            if (p.Length == 0 || (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(float)
                || p[0].ParameterType == typeof(int) || p[0].ParameterType == typeof(AnimationEvent))))
            {
                return method;
            }
        }
        return null;
    }
}
