namespace Brimvale.Services;

/// <summary>Passes a change of a child table's number of value entries on to its parent.</summary>
public delegate void WriteCountUpdater(int _offset);
