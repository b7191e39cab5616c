namespace Brimvale.DialogueTasks;

/// <summary>What a tutorial step does to the fishing mini-game.</summary>
public enum FishHandleType
{
    PauseReel = 1,
    ConsumeReel = 2,
    PauseQte = 3,
    ConsumeQte = 4,
    PauseQteWhilePrefect = 5,
}
