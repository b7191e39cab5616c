using Microsoft.Xna.Framework.Audio;

namespace Brimvale.Engine.Desktop.Audio;

/// <summary>A decoded clip playing from memory.</summary>
internal sealed class EffectVoice(SoundEffectInstance instance, float length) : IAudioVoice
{
    private readonly PlaybackClock _clock = new();
    private bool _loop;

    public float volume { set => instance.Volume = value; }

    public bool loop
    {
        set
        {
            _loop = value;
            // OpenAL takes the looping switch only while the sound is stopped.
            if (instance.State == SoundState.Stopped)
            {
                instance.IsLooped = value;
            }
        }
    }

    public bool isPlaying => instance.State == SoundState.Playing;

    public float time => _clock.Position(length, _loop);

    public void Play()
    {
        instance.Stop();
        instance.IsLooped = _loop;
        instance.Play();
        _clock.Restart();
    }

    public void Pause()
    {
        if (isPlaying)
        {
            instance.Pause();
            _clock.Hold();
        }
    }

    public void UnPause()
    {
        if (instance.State == SoundState.Paused)
        {
            instance.Resume();
            _clock.Resume();
        }
    }

    public void Stop()
    {
        instance.Stop();
        _clock.Reset();
    }

    public void Update()
    {
    }

    public void Dispose() => instance.Dispose();
}
