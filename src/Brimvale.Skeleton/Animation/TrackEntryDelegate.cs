namespace Brimvale.Skeletal;

/// <summary>A handler of a track entry's start, complete or end.</summary>
public delegate void TrackEntryDelegate(TrackEntry entry);
