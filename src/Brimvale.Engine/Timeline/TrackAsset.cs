namespace Brimvale.Engine.Timeline;

/// <summary>One track of a timeline. Tracks of kinds this player does not play are kept by name and kind.</summary>
public class TrackAsset
{
    public TrackAsset(string name, string kind)
    {
        this.name = name;
        this.kind = kind;
    }

    public string name { get; }

    /// <summary>The "type" the timeline file gives.</summary>
    public string kind { get; }

    /// <summary>A muted track is left out of the playback graph when it is next built.</summary>
    public bool muted { get; set; }
}
