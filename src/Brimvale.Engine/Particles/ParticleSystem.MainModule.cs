/*
 * Gives scripts a handle for setting a particle system's start values. MainModule holds nothing
 * but a reference to its system, so a copy kept in a local still changes the same system. Emit
 * copies the start values into each particle, so a change shows in particles emitted later, not in
 * those already alive.
 */
namespace Brimvale.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>The start values of new particles, read and written through to the system.</summary>
    public readonly struct MainModule
    {
        private readonly ParticleSystem m_system;

        internal MainModule(ParticleSystem system) => m_system = system;

        public MinMaxGradient startColor
        {
            get => new(m_system.startColor);
            set => m_system.startColor = value.color;
        }

        public float startLifetime
        {
            get => m_system.startLifetime;
            set => m_system.startLifetime = value;
        }

        public float startSpeed
        {
            get => m_system.startSpeed;
            set => m_system.startSpeed = value;
        }

        public float startSize
        {
            get => m_system.startSize;
            set => m_system.startSize = value;
        }

        public float duration
        {
            get => m_system.duration;
            set => m_system.duration = value;
        }

        public bool loop
        {
            get => m_system.loop;
            set => m_system.loop = value;
        }

        /// <summary>
        /// Emit checks this before each particle; lowering it below the live count blocks new ones
        /// until enough have died, but removes none.
        /// </summary>
        public int maxParticles
        {
            get => m_system.maxParticles;
            set => m_system.maxParticles = value;
        }
    }

    /// <summary>A start colour setting: one colour.</summary>
    public struct MinMaxGradient
    {
        public MinMaxGradient(Color color) => this.color = color;

        public Color color { get; set; }

        public static implicit operator MinMaxGradient(Color color) => new(color);
    }
}
