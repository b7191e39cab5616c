namespace Brimvale.DialogueTasks;

/// <summary>Who says a dialogue line.</summary>
public enum RoleType
{
    Mine = 1,
    Npc = 2,
}
