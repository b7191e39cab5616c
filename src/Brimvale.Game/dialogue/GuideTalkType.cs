namespace Brimvale.DialogueTasks;

/// <summary>Who speaks in a tutorial step.</summary>
public enum GuideTalkType
{
    Mine = 1,
    Npc = 2,
}
