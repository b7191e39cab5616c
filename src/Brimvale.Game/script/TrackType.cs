namespace Brimvale.Script;

/// <summary>The analytics channel of a tracked event.</summary>
public enum TrackType
{
    Normal = 1,
    UserSet = 2,
    UserSetOnce = 3,
    UserAdd = 4,
    Public = 5,
}
