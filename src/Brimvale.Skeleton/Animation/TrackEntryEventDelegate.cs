namespace Brimvale.Skeletal;

/// <summary>A handler of an event key an animation passed.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry entry, Event e);
