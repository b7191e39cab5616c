namespace Brimvale.Dialogue;

/// <summary>Where a node stands in the run of its graph.</summary>
public enum NodeStatus
{
    Resting,
    Running,
    Success,
    Failure,
    Error,
}
