namespace Brimvale.DialogueTasks;

/// <summary>What a dialogue line is for.</summary>
public enum DialogueType
{
    Talk = 1,
    Gift = 2,
    Invite = 3,
}
