/*
 * Tests ParticleSystem by configuring an emitter, running frames of fixed length or calling Emit,
 * and counting the living particles. The System helper applies the settings before the first
 * frame, so they are in force when playback begins.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Particles;

public sealed class ParticleSystemTests : EngineTest
{
    private ParticleSystem System(Action<ParticleSystem> setUp)
    {
        var go = new GameObject("Sparkles");
        go.transform.position = new Vector3(3, 4, 0);
        var particles = go.AddComponent<ParticleSystem>();
        setUp(particles);
        return particles;
    }

    [Fact]
    public void An_emitter_plays_on_start_emits_at_its_rate_and_particles_die_after_their_lifetime()
    {
        var particles = System(p => (p.rateOverTime, p.startLifetime, p.startSpeed) = (10f, 0.5f, 2f));
        Assert.NotNull(particles.GetComponent<ParticleSystemRenderer>());

        // Thirty frames last 0.5 s, and at 10 per second that makes 5 particles. At speed 2 for at
        // most 0.5 s they get no further than 1 unit from the emitter; the extra 0.01 is for
        // rounding.
        engine.RunFrames(30, 1f / 60f);
        Assert.True(particles.isPlaying);
        Assert.Equal(5, particles.particleCount);
        Assert.All(particles.particles, p => Assert.InRange(Vector3.Distance(p.position, new Vector3(3, 4, 0)), 0f, 1.01f));

        particles.Stop();
        // Stop ends the emission, and 31 frames outlast the 0.5 s lifetime, so the last particle
        // is gone too.
        engine.RunFrames(31, 1f / 60f);
        Assert.True(particles.isStopped);
    }

    [Fact]
    public void The_main_module_reads_and_writes_the_start_values_new_particles_take()
    {
        // Without automatic playback, Emit is the only source of particles.
        var particles = System(p => p.playOnAwake = false);
        ParticleSystem.MainModule main = particles.main;
        main.startColor = Color.red;
        main.startSize = 0.25f;
        main.maxParticles = 3;

        particles.Emit(10);

        Assert.Equal(3, particles.particleCount);
        Assert.All(particles.particles, p => Assert.Equal((Color.red, 0.25f), (p.color, p.size)));
        // Reading through a fresh main shows that the module writes to the system and is not a
        // detached copy. Of the 10 particles asked for, maxParticles let 3 live.
        Assert.Equal(Color.red, particles.main.startColor.color);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_duration()
    {
        var particles = System(p => (p.loop, p.duration, p.rateOverTime, p.startLifetime) = (false, 0.5f, 20f, 10f));
        engine.RunFrames(60, 1f / 60f);
        Assert.False(particles.isPlaying);
        // Emission lasts 0.5 s at 20 per second, about 10 particles, with one either way for the
        // frame at the boundary. They live 10 s, so none has died after the 1 s run.
        Assert.InRange(particles.particleCount, 9, 11);
    }
}
