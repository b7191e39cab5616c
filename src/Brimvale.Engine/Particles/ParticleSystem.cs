using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A simple emitter: particles leave the object's position in random directions of the XY plane at
/// <see cref="rateOverTime"/> a second, live <see cref="startLifetime"/> seconds, and are drawn as
/// sprites by the <see cref="ParticleSystemRenderer"/> beside it in <see cref="startColor"/>.
/// Scripts set the start values through <see cref="main"/>.
/// </summary>
[RequireComponent(typeof(ParticleSystemRenderer))]
public sealed partial class ParticleSystem : MonoBehaviour
{
    private readonly List<Particle> m_particles = new();
    private readonly Random m_random = new();
    private float m_time;
    private float m_emitDebt;
    private bool m_playing;

    [SerializeField]
    public float duration { get; set; } = 5f;

    [SerializeField]
    public bool loop { get; set; } = true;

    [SerializeField]
    public bool playOnAwake { get; set; } = true;

    [SerializeField]
    public float startLifetime { get; set; } = 5f;

    /// <summary>World units a second.</summary>
    [SerializeField]
    public float startSpeed { get; set; } = 5f;

    /// <summary>World units across.</summary>
    [SerializeField]
    public float startSize { get; set; } = 1f;

    [SerializeField]
    public Color startColor { get; set; } = Color.white;

    /// <summary>World units a second, squared, pulling down.</summary>
    [SerializeField]
    public float gravityModifier { get; set; }

    [SerializeField]
    public float rateOverTime { get; set; } = 10f;

    [SerializeField]
    public int maxParticles { get; set; } = 1000;

    public MainModule main => new(this);

    public bool isPlaying => m_playing;

    public bool isStopped => !m_playing && m_particles.Count == 0;

    public int particleCount => m_particles.Count;

    /// <summary>The live particles, for drawing.</summary>
    public IReadOnlyList<Particle> particles => m_particles;

    public void Play()
    {
        if (!m_playing)
        {
            m_playing = true;
            m_time = 0f;
            m_emitDebt = 0f;
        }
    }

    /// <summary>Stops emitting; particles alive finish their lives.</summary>
    public void Stop() => m_playing = false;

    public void Clear() => m_particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once, with the current start values.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && m_particles.Count < maxParticles; i++)
        {
            float angle = (float)(m_random.NextDouble() * Math.PI * 2);
            var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            m_particles.Add(new Particle(transform.position, direction * startSpeed, startColor, startSize, startLifetime, startLifetime));
        }
    }

    /// <summary>Advances the particles by <paramref name="seconds"/> as a frame would.</summary>
    public void Simulate(float seconds)
    {
        for (int i = m_particles.Count - 1; i >= 0; i--)
        {
            Particle p = m_particles[i];
            float left = p.remainingLifetime - seconds;
            if (left <= 0f)
            {
                m_particles.RemoveAt(i);
                continue;
            }
            Vector3 velocity = p.velocity - new Vector3(0f, gravityModifier * 9.81f * seconds, 0f);
            m_particles[i] = p with { position = p.position + velocity * seconds, velocity = velocity, remainingLifetime = left };
        }
        if (!m_playing)
        {
            return;
        }
        m_emitDebt += rateOverTime * seconds;
        int due = (int)m_emitDebt;
        m_emitDebt -= due;
        Emit(due);
        m_time += seconds;
        if (m_time >= duration && !loop)
        {
            m_playing = false;
        }
        else if (m_time >= duration)
        {
            m_time -= duration;
        }
    }

    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void Update() => Simulate(Time.deltaTime);

    /// <summary>One live particle.</summary>
    public readonly record struct Particle(Vector3 position, Vector3 velocity, Color color, float size, float remainingLifetime, float startLifetime);
}
