/*
 * Drives at most one voice obtained from AudioSettings: Play creates it on demand and later calls
 * reuse it. Loop, volume and mute are stored here too, so they can be set before a voice exists
 * and carry over to the next one. Enabling, the frame update, disabling and destruction become
 * playing, feeding, stopping and releasing that voice.
 */
namespace Brimvale.Engine;

/// <summary>
/// Plays a clip: once or looping, at a volume, heard through the listener. Switched on with
/// <see cref="playOnAwake"/> set, it plays its clip from the start; switched off, it stops.
/// </summary>
public sealed class AudioSource : MonoBehaviour
{
    private AudioClip? m_clip;
    private IAudioVoice? m_voice;
    private float m_volume = 1f;
    private bool m_loop;
    private bool m_mute;
    /// <summary>
    /// The gain last sent to the voice. -1 lies outside the 0 to 1 range, so after Play resets it
    /// the next ApplyGain sends a value even to a new voice.
    /// </summary>
    private float m_appliedGain = -1f;

    public AudioClip? clip
    {
        get => m_clip ? m_clip : null;
        set
        {
            // A voice is bound to the clip it was created with, so another clip drops it and
            // nothing plays until the next Play; assigning the same clip leaves playback alone.
            if (!ReferenceEquals(m_clip, value))
            {
                ReleaseVoice();
                m_clip = value;
            }
        }
    }

    /// <summary>From 0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get => m_volume;
        set
        {
            // Math.Clamp passes NaN through, so NaN is turned into 0 first.
            m_volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            ApplyGain();
        }
    }

    public bool loop
    {
        get => m_loop;
        set
        {
            m_loop = value;
            if (m_voice != null)
            {
                m_voice.loop = value;
            }
        }
    }

    public bool mute
    {
        get => m_mute;
        set
        {
            m_mute = value;
            ApplyGain();
        }
    }

    public bool playOnAwake { get; set; } = true;

    public bool isPlaying => m_voice?.isPlaying ?? false;

    /// <summary>Seconds into the clip.</summary>
    public float time => m_voice?.time ?? 0f;

    /// <summary>Plays the clip from its start; without a clip nothing plays.</summary>
    public void Play()
    {
        if (clip is not AudioClip current)
        {
            ReleaseVoice();
            return;
        }
        m_voice ??= AudioSettings.CreateVoice(current);
        m_voice.loop = m_loop;
        m_appliedGain = -1f;
        ApplyGain();
        m_voice.Play();
    }

    public void Pause() => m_voice?.Pause();

    public void UnPause() => m_voice?.UnPause();

    public void Stop() => m_voice?.Stop();

    protected override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>
    /// Recomputes the gain each frame because nothing notifies a source when the listener or its
    /// volume changes.
    /// </summary>
    protected override void Update()
    {
        if (m_voice != null)
        {
            ApplyGain();
            m_voice.Update();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => ReleaseVoice();

    private void ApplyGain()
    {
        if (m_voice == null)
        {
            return;
        }
        // Volume 0.5 with listener volume 0.8 gives 0.4; without an active listener it gives 0.
        float gain = m_mute ? 0f : m_volume * AudioSettings.listenerGain;
        if (gain != m_appliedGain)
        {
            m_appliedGain = gain;
            m_voice.volume = gain;
        }
    }

    private void ReleaseVoice()
    {
        if (m_voice != null)
        {
            AudioSettings.Release(m_voice);
            m_voice = null;
        }
    }
}
