namespace Brimvale.Dialogue;

/// <summary>Asks a condition: true goes on along connection 0, false along connection 1 (or ends the graph).</summary>
public sealed class ConditionNode : DTNode
{
    public ConditionTask? condition;

    public override int maxOutConnections => 2;

    protected internal override void OnExecute() =>
        Continue(condition is null || condition.Check(finalActor, graph.blackboard) ? 0 : 1);
}
