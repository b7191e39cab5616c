/*
 * Drives one sound effect instance and a PlaybackClock side by side: the instance makes the sound,
 * the clock answers for the time, so each control method has to move both.
 */
using Microsoft.Xna.Framework.Audio;

namespace Brimvale.Engine.Desktop.Audio;

/// <summary>A decoded clip playing from memory.</summary>
internal sealed class EffectVoice(SoundEffectInstance instance, float length) : IAudioVoice
{
    private readonly PlaybackClock m_clock = new();
    private bool m_loop;

    public float volume { set => instance.Volume = value; }

    public bool loop
    {
        set
        {
            m_loop = value;
            // OpenAL takes the looping switch only while the sound is stopped.
            if (instance.State == SoundState.Stopped)
            {
                instance.IsLooped = value;
            }
        }
    }

    public bool isPlaying => instance.State == SoundState.Playing;

    /// <summary>
    /// The clock runs on after a clip ends by itself: 2.5 s into a 2 s clip reads 2, or 0.5 when
    /// looping.
    /// </summary>
    public float time => m_clock.Position(length, m_loop);

    public void Play()
    {
        // Stopping first lets a loop value set during playback reach the instance, and makes a
        // paused clip start over.
        instance.Stop();
        instance.IsLooped = m_loop;
        instance.Play();
        m_clock.Restart();
    }

    public void Pause()
    {
        if (isPlaying)
        {
            instance.Pause();
            m_clock.Hold();
        }
    }

    public void UnPause()
    {
        if (instance.State == SoundState.Paused)
        {
            instance.Resume();
            m_clock.Resume();
        }
    }

    public void Stop()
    {
        instance.Stop();
        m_clock.Reset();
    }

    public void Update()
    {
    }

    public void Dispose() => instance.Dispose();
}
