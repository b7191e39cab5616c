namespace Brimvale.Dialogue;

/// <summary>Says one line through the dialogue UI, spoken by the node's actor, and goes on when it is done.</summary>
public sealed class StatementNode : DTNode
{
    public Statement statement = new();

    protected internal override void OnExecute() =>
        graph.RequestSubtitles(this, finalActor, statement.BlackboardReplace(graph.blackboard), () => Continue());
}
