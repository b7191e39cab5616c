using Brimvale.Dialogue;

namespace Brimvale.DialogueTasks;

/// <summary>A tutorial condition: its statement is data for the scripts, and its own check always passes.</summary>
public sealed class QX_ConditionTask : ConditionTask
{
    public ConditionTaskStatement statement = new();

    protected override bool OnCheck() => true;
}
