namespace Brimvale.Engine;

/// <summary>
/// A minimal animator: named states that each loop a clip, one playing at a time, and parameters
/// (bool, float, integer, trigger) kept for whoever reads them. No transitions: states change with
/// <see cref="Play(string, int, float)"/>.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    private readonly Dictionary<string, AnimationClip> m_states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> m_parameters = new(StringComparer.Ordinal);
    private string? m_current;
    private float m_time;

    public float speed { get; set; } = 1f;

    /// <summary>The state entered when the animator starts.</summary>
    public string? defaultState { get; set; }

    public void AddState(string stateName, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        m_states[stateName] = clip ?? throw new ArgumentNullException(nameof(clip));
        defaultState ??= stateName;
    }

    /// <summary>Enters the state at <paramref name="normalizedTime"/> (a fraction of its clip). An unknown state is logged and ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!m_states.TryGetValue(stateName, out AnimationClip? clip))
        {
            Debug.LogWarning($"Animator on {gameObject.name} has no state '{stateName}'.");
            return;
        }
        m_current = stateName;
        m_time = normalizedTime * clip.length;
        clip.SampleAnimation(gameObject, Wrap(clip));
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (m_current is null)
        {
            return new AnimatorStateInfo("", 0f, 0f);
        }
        float length = m_states[m_current].length;
        return new AnimatorStateInfo(m_current, length > 0f ? m_time / length : 0f, length);
    }

    public void SetBool(string name, bool value) => m_parameters[name] = value;
    public bool GetBool(string name) => m_parameters.TryGetValue(name, out object? v) && v is true;
    public void SetFloat(string name, float value) => m_parameters[name] = value;
    public float GetFloat(string name) => m_parameters.TryGetValue(name, out object? v) && v is float f ? f : 0f;
    public void SetInteger(string name, int value) => m_parameters[name] = value;
    public int GetInteger(string name) => m_parameters.TryGetValue(name, out object? v) && v is int i ? i : 0;
    public void SetTrigger(string name) => m_parameters[name] = true;
    public void ResetTrigger(string name) => m_parameters.Remove(name);

    protected override void Start()
    {
        if (m_current is null && defaultState is not null)
        {
            Play(defaultState);
        }
    }

    protected override void LateUpdate()
    {
        if (m_current is null)
        {
            return;
        }
        AnimationClip clip = m_states[m_current];
        m_time += Time.deltaTime * speed;
        clip.SampleAnimation(gameObject, Wrap(clip));
    }

    private float Wrap(AnimationClip clip) => clip.length > 0f ? ((m_time % clip.length) + clip.length) % clip.length : 0f;
}
