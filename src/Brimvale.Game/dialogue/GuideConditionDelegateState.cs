namespace Brimvale.DialogueTasks;

/// <summary>The state of a commission a tutorial condition waits for.</summary>
public enum GuideConditionDelegateState
{
    Start = 1,
    InProgress = 2,
    InLayout = 3,
    Unpack = 4,
    Complete = 5,
    Rewards = 6,
}
