namespace Brimvale.Engine;

/// <summary>The output audio sources play on, and the state they share: the live voices and the listeners.</summary>
public static class AudioSettings
{
    private static IAudioBackend s_backend = new SilentAudioBackend();
    private static readonly HashSet<IAudioVoice> s_voices = [];
    internal static readonly List<AudioListener> s_listeners = [];

    static AudioSettings() => FrameLoop.Resetting += Reset;

    /// <summary>The backend in use; the desktop host puts its sound-card backend here once the device opens.</summary>
    public static IAudioBackend backend
    {
        get => s_backend;
        set => s_backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Voices not yet disposed.</summary>
    public static int liveVoices => s_voices.Count;

    /// <summary>The gain every source is multiplied by: the listener's volume while one is on, else 0.</summary>
    internal static float listenerGain
    {
        get
        {
            foreach (AudioListener listener in s_listeners)
            {
                if (listener.isActiveAndEnabled)
                {
                    return AudioListener.volume;
                }
            }
            return 0f;
        }
    }

    internal static IAudioVoice CreateVoice(AudioClip clip)
    {
        IAudioVoice voice = s_backend.CreateVoice(clip);
        s_voices.Add(voice);
        return voice;
    }

    internal static void Release(IAudioVoice voice)
    {
        s_voices.Remove(voice);
        voice.Dispose();
    }

    // Objects are dropped without callbacks on a reset, so their voices are released here.
    private static void Reset()
    {
        foreach (IAudioVoice voice in s_voices)
        {
            voice.Dispose();
        }
        s_voices.Clear();
        s_listeners.Clear();
        s_backend = new SilentAudioBackend();
        AudioListener.volume = 1f;
    }
}
