using Newtonsoft.Json.Linq;

namespace Brimvale.Engine.Timeline;

/// <summary>
/// A sequence of tracks, read from a small JSON file:
/// <c>{"duration": 8, "tracks": [{"type": "Audio", "name": "Music", "muted": false,
/// "clips": [{"clip": "Assets/Res/Audio/a.ogg", "start": 0, "duration": 6, "volume": 1}]}]}</c>.
/// Tracks of other types are kept but not played.
/// </summary>
public sealed class TimelineAsset : EngineObject
{
    private readonly List<TrackAsset> m_tracks = [];

    public TimelineAsset(string name, double duration)
    {
        this.name = name;
        this.duration = duration;
    }

    /// <summary>Seconds; the director stops at the end.</summary>
    public double duration { get; }

    public IEnumerable<TrackAsset> GetOutputTracks() => m_tracks;

    public void AddTrack(TrackAsset track) => m_tracks.Add(track);

    /// <summary>Reads a timeline file; <paramref name="loadClip"/> gives the sound at a path, or null when it cannot.</summary>
    /// <exception cref="InvalidDataException">The text is not a timeline file; the message names the place.</exception>
    public static TimelineAsset FromJson(string json, string name, Func<string, AudioClip?> loadClip)
    {
        try
        {
            JObject root = JObject.Parse(json);
            JArray tracks = root["tracks"] as JArray ?? [];
            var read = new List<TrackAsset>();
            foreach (JObject t in tracks.Cast<JObject>())
            {
                string kind = t.Value<string>("type") ?? throw new InvalidDataException($"A track of {name} has no \"type\".");
                string trackName = t.Value<string>("name") ?? kind;
                TrackAsset track = kind == AudioTrack.KIND ? new AudioTrack(trackName) : new TrackAsset(trackName, kind);
                track.muted = t.Value<bool?>("muted") ?? false;
                if (track is AudioTrack audio)
                {
                    foreach (JObject c in (t["clips"] as JArray ?? []).Cast<JObject>())
                    {
                        string path = c.Value<string>("clip") ?? throw new InvalidDataException($"A clip of track {trackName} in {name} has no \"clip\".");
                        AudioClip? clip = loadClip(path);
                        double length = c.Value<double?>("duration") ?? clip?.length ?? 0;
                        audio.clips.Add(new TimelineClip(clip, c.Value<double?>("start") ?? 0, length, c.Value<float?>("volume") ?? 1f));
                    }
                }
                read.Add(track);
            }
            double end = read.OfType<AudioTrack>().SelectMany(t => t.clips).Select(c => c.end).DefaultIfEmpty(0).Max();
            var timeline = new TimelineAsset(name, root.Value<double?>("duration") ?? end);
            timeline.m_tracks.AddRange(read);
            return timeline;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidCastException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"{name} is not a timeline file: {e.Message}", e);
        }
    }
}
