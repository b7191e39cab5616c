namespace Brimvale.Engine.Timeline;

/// <summary>A track of sounds, played through an audio source of the director's object.</summary>
public sealed class AudioTrack(string name) : TrackAsset(name, AudioTrack.KIND)
{
    public const string KIND = "Audio";

    public List<TimelineClip> clips { get; } = [];
}
