using Brimvale.Engine.Timeline;

namespace Brimvale.Engine.Playables;

/// <summary>
/// Plays a timeline: every audio track that was not muted when the playback graph was built gets an
/// audio source on this object and plays its clips at their times. Muting a track takes effect at the
/// next <see cref="RebuildGraph"/>.
/// </summary>
public sealed class PlayableDirector : MonoBehaviour
{
    private readonly List<Output> m_graph = [];
    private bool m_built;

    public TimelineAsset? playableAsset { get; set; }

    public bool playOnAwake { get; set; } = true;

    public PlayState state { get; private set; }

    /// <summary>Seconds into the timeline.</summary>
    public double time { get; set; }

    public double duration => playableAsset?.duration ?? 0;

    /// <summary>How many times the graph was built; for checks of who rebuilt it.</summary>
    public int graphBuilds { get; private set; }

    public void Play()
    {
        if (!m_built)
        {
            RebuildGraph();
        }
        state = PlayState.Playing;
    }

    public void Pause()
    {
        state = PlayState.Paused;
        foreach (Output output in m_graph)
        {
            output.Source.Pause();
        }
    }

    public void Stop()
    {
        state = PlayState.Paused;
        time = 0;
        foreach (Output output in m_graph)
        {
            output.Source.Stop();
            output.Current = null;
        }
    }

    /// <summary>Builds the playback graph again from the timeline's tracks as they are now.</summary>
    public void RebuildGraph()
    {
        foreach (Output output in m_graph)
        {
            output.Source.Stop();
            Destroy(output.Source);
        }
        m_graph.Clear();
        m_built = true;
        graphBuilds++;
        if (playableAsset is null)
        {
            return;
        }
        foreach (TrackAsset track in playableAsset.GetOutputTracks())
        {
            if (track is AudioTrack audio && !audio.muted)
            {
                AudioSource source = gameObject.AddComponent<AudioSource>();
                source.playOnAwake = false;
                m_graph.Add(new Output(audio, source));
            }
        }
    }

    /// <summary>The source playing a track in the current graph; null for a track left out (muted when the graph was built).</summary>
    public AudioSource? GetAudioSource(TrackAsset track)
    {
        foreach (Output output in m_graph)
        {
            if (ReferenceEquals(output.Track, track))
            {
                return output.Source;
            }
        }
        return null;
    }

    protected override void Start()
    {
        if (playOnAwake && playableAsset is not null)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (state != PlayState.Playing)
        {
            return;
        }
        time += Time.deltaTime;
        if (time >= duration)
        {
            Stop();
            return;
        }
        foreach (Output output in m_graph)
        {
            TimelineClip? current = At(output.Track, time);
            if (ReferenceEquals(current, output.Current))
            {
                continue;
            }
            output.Current = current;
            output.Source.Stop();
            if (current?.clip is AudioClip clip)
            {
                output.Source.clip = clip;
                output.Source.volume = current.volume;
                output.Source.Play();
            }
        }
    }

    private static TimelineClip? At(AudioTrack track, double time)
    {
        foreach (TimelineClip clip in track.clips)
        {
            if (clip.start <= time && time < clip.end)
            {
                return clip;
            }
        }
        return null;
    }

    /// <summary>A track of the graph and the source that plays it.</summary>
    private sealed class Output(AudioTrack track, AudioSource source)
    {
        public AudioTrack Track { get; } = track;

        public AudioSource Source { get; } = source;

        public TimelineClip? Current { get; set; }
    }
}
