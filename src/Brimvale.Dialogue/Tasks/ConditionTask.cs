namespace Brimvale.Dialogue;

/// <summary>A yes-or-no question a graph asks of its blackboard or of the game.</summary>
public abstract class ConditionTask
{
    /// <summary>Answer the opposite of the check.</summary>
    public bool invert;

    public DialogueActor? agent { get; private set; }

    public Blackboard? blackboard { get; private set; }

    public bool Check(DialogueActor? actor, Blackboard board)
    {
        agent = actor;
        blackboard = board;
        return OnCheck() != invert;
    }

    protected abstract bool OnCheck();
}
