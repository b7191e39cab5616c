namespace Brimvale.DialogueTasks;

/// <summary>The kind of scene object a tutorial condition looks for.</summary>
public enum GuideConditionTargetType
{
    Furnit = 1,
    Decorate = 2,
}
