namespace Brimvale.Dialogue;

/// <summary>
/// The base of a node that offers choices: it needs a speaker, may have one outgoing connection per
/// choice, and sends its options to the dialogue UI.
/// </summary>
public abstract class MultipleChoiceNodeBase : DTNode
{
    public override bool requireActorSelection => true;

    /// <summary>The number of choices the node holds; as many outgoing connections are allowed.</summary>
    protected abstract int choiceCount { get; }

    public override int maxOutConnections => choiceCount;

    /// <summary>Whether the line before this node was said by a statement node, so the UI may keep it shown.</summary>
    protected bool previousIsStatement => inConnections.Count > 0 && inConnections[0] is StatementNode;

    protected void RequestMultipleChoice(IReadOnlyList<ChoiceOption> options, float availableTime, bool showLastStatement, Action<int> onSelect) =>
        graph.RequestMultipleChoice(this, new MultipleChoiceRequestInfo(finalActor, options, availableTime, showLastStatement, onSelect));

    protected void RequestSubtitles(DialogueActor? actor, Statement statement, Action onContinue) =>
        graph.RequestSubtitles(this, actor, statement, onContinue);
}
