using System.Collections;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.Playables;
using Brimvale.Engine.Timeline;
using Brimvale.Resources;

namespace Brimvale.Audio;

/// <summary>
/// The game's music and sound effects: one music source, pooled sound-effect sources with an id per
/// playback, the music and sound volumes with the listener switched off when both are 0, and the audio
/// tracks of registered timeline players kept in line with the sound settings.
/// </summary>
public class AudioManager : SingletonMono<AudioManager>
{
    public const int poolCount = 5;

    private static int curId;

    public AudioSource? m_audioSource;
    public Stack<AudioSource> m_ASPool = new();
    public Dictionary<int, AudioSource> m_ASDict = [];
    public Dictionary<string, AudioClip> m_CacheClip = [];
    public List<PlayableDirector> m_TimeLineList = [];
    public AudioListener? m_audioListener;

    private float m_musicVolume = 1f;
    private bool m_visibleTimeLineSound = true;
    private float m_soundVolume = 1f;

    static AudioManager() => FrameLoop.Resetting += () => curId = 0;

    public float MusicVolume
    {
        get => m_musicVolume;
        set => SetMusicVolume(value);
    }

    public float SoundVolume
    {
        get => m_soundVolume;
        set => SetSoundVolume(value);
    }

    public bool VisibleTimeLineSound
    {
        get => m_visibleTimeLineSound;
        set
        {
            m_visibleTimeLineSound = value;
            UpdateTimeLineSoundState();
        }
    }

    public override void Init()
    {
        m_audioSource = gameObject.AddComponent<AudioSource>();
        m_audioListener = gameObject.AddComponent<AudioListener>();
        m_ASPool = new Stack<AudioSource>(poolCount);
        m_ASDict = [];
        m_CacheClip = [];
        m_TimeLineList = [];
    }

    // ----- music -----

    public void PlayBGM(string path, bool loop)
    {
        AudioClip? clip = YooManager.Instance.LoadAssetSync<AudioClip>(this, path, false);
        m_audioSource!.clip = clip;
        m_audioSource.loop = loop;
        m_audioSource.Play();
    }

    /// <summary>Switches the music source off and on: it plays its clip again from the start.</summary>
    public void ResumeBGM()
    {
        m_audioSource!.enabled = false;
        m_audioSource.enabled = true;
    }

    public void StopBGM() => m_audioSource!.Stop();

    // ----- sound effects -----

    /// <summary>Plays a sound once or looping and gives its id; <paramref name="callback"/> gets the id when a sound that does not loop has ended or was stopped.</summary>
    public int PlaySound(string path, bool loop, Action<int>? callback)
    {
        AudioSource source = PopAudioSource();
        int soundId = curId++;
        m_ASDict[soundId] = source;
        if (!m_CacheClip.TryGetValue(path, out AudioClip? clip) || !clip)
        {
            clip = YooManager.Instance.LoadAssetSync<AudioClip>(this, path, false);
            if (clip != null)
            {
                m_CacheClip.TryAdd(path, clip);
            }
        }
        _PlaySound(soundId, loop, clip, callback);
        return soundId;
    }

    public void StopSound(int soundId)
    {
        if (GetAudioSource(soundId) is AudioSource source)
        {
            source.Stop();
        }
    }

    /// <summary>The source of a sound id, or none; the id keeps its source after the sound ended.</summary>
    public AudioSource? GetAudioSource(int soundId) =>
        m_ASDict.TryGetValue(soundId, out AudioSource? source) && source ? source : null;

    private void _PlaySound(int soundId, bool loop, AudioClip? clip, Action<int>? callback)
    {
        AudioSource source = m_ASDict[soundId];
        source.volume = m_soundVolume;
        source.clip = clip;
        source.loop = loop;
        source.Play();
        if (!loop)
        {
            StartCoroutine(WaitPlayEnd(soundId, callback));
        }
    }

    private AudioSource PopAudioSource()
    {
        while (m_ASPool.Count > 0)
        {
            AudioSource pooled = m_ASPool.Pop();
            if (pooled)
            {
                return pooled;
            }
        }
        AudioSource source = SingletonMonoObj.AddComponent<AudioSource>();
        source.volume = m_soundVolume;
        return source;
    }

    private IEnumerator WaitPlayEnd(int soundId, Action<int>? callback)
    {
        if (GetAudioSource(soundId) is not AudioSource source)
        {
            yield break;
        }
        do
        {
            yield return null;
        }
        while (source && source.isPlaying);
        if (source)
        {
            if (!m_ASPool.Contains(source) && m_ASPool.Count < poolCount)
            {
                m_ASPool.Push(source);
            }
            else
            {
                Destroy(source);
            }
        }
        if (callback != null)
        {
            try
            {
                callback(soundId);
            }
            catch (Exception e)
            {
                Debug.LogError($"The end-of-sound callback of sound {soundId} failed: {e.Message}");
            }
        }
    }

    // ----- volumes -----

    public void SetMusicVolume(float volume)
    {
        m_musicVolume = Clamp(volume);
        m_audioSource!.volume = m_musicVolume;
        CheckAudioListenerMute();
    }

    public void SetSoundVolume(float volume)
    {
        m_soundVolume = Clamp(volume);
        foreach (AudioSource source in m_ASPool)
        {
            if (source)
            {
                source.volume = m_soundVolume;
            }
        }
        foreach (AudioSource source in m_ASDict.Values)
        {
            if (source)
            {
                source.volume = m_soundVolume;
            }
        }
        CheckAudioListenerMute();
    }

    public void CheckAudioListenerMute()
    {
        m_audioListener!.enabled = m_musicVolume > 0f || m_soundVolume > 0f;
        UpdateTimeLineSoundState();
    }

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    // ----- timelines -----

    public void AddTimelineAudioTrack(PlayableDirector player)
    {
        m_TimeLineList.Add(player);
        UpdateTimeLineSoundState(player);
    }

    public void RemoveTimelineAudioTrack(PlayableDirector player) => m_TimeLineList.Remove(player);

    /// <summary>Brings every registered player in line, dropping those that no longer exist.</summary>
    public void UpdateTimeLineSoundState()
    {
        for (int i = m_TimeLineList.Count - 1; i >= 0; i--)
        {
            if (!m_TimeLineList[i])
            {
                m_TimeLineList.RemoveAt(i);
            }
            else
            {
                UpdateTimeLineSoundState(m_TimeLineList[i]);
            }
        }
    }

    /// <summary>Mutes the player's audio tracks while sounds are off or timeline sounds unwanted, then rebuilds its graph.</summary>
    public void UpdateTimeLineSoundState(PlayableDirector? player)
    {
        if (!player)
        {
            return;
        }
        bool mute = m_soundVolume <= 0f || !m_visibleTimeLineSound;
        foreach (TrackAsset track in player!.playableAsset?.GetOutputTracks() ?? [])
        {
            if (track is AudioTrack)
            {
                track.muted = mute;
            }
        }
        player.RebuildGraph();
    }
}
