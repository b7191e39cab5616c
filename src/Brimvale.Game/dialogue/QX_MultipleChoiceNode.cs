using Brimvale.Dialogue;
using Brimvale.Script;

namespace Brimvale.DialogueTasks;

/// <summary>
/// Offers the player the choices whose conditions pass and follows the connection of the one chosen.
/// Outgoing connections follow the order of <see cref="availableChoices"/>; an option keeps its choice's
/// index even when choices before it were left out.
/// </summary>
public sealed class QX_MultipleChoiceNode : MultipleChoiceNodeBase
{
    public const string NO_CONNECTIONS = "There are no connections to the Multiple Choice Node!";

    /// <summary>Seconds the choice UI gives the player (0 to 10 in graph editors).</summary>
    public float availableTime;

    /// <summary>Say the chosen line before going on.</summary>
    public bool saySelection;

    public List<ChatChoice> availableChoices = [];

    private HashSet<int> m_offered = [];

    protected override int choiceCount => availableChoices.Count;

    protected override void OnExecute()
    {
        if (outConnections.Count == 0)
        {
            Error(NO_CONNECTIONS);
            return;
        }
        var options = new List<ChoiceOption>();
        for (int i = 0; i < availableChoices.Count; i++)
        {
            ChatChoice choice = availableChoices[i];
            if (choice.condition is null || choice.condition.Check(finalActor, graph.blackboard))
            {
                choice.statement.Localize();
                options.Add(new ChoiceOption(choice.statement.BlackboardReplace(graph.blackboard), i));
            }
        }
        if (options.Count == 0)
        {
            Fail();
            return;
        }
        m_offered = options.Select(o => o.index).ToHashSet();
        RequestMultipleChoice(options, availableTime, previousIsStatement, OnOptionSelected);
    }

    private void OnOptionSelected(int index)
    {
        if (!m_offered.Contains(index))
        {
            Error($"the dialogue UI chose {index}, which is not one of the offered choices ({string.Join(", ", m_offered)})");
            return;
        }
        if (saySelection)
        {
            RequestSubtitles(finalActor, availableChoices[index].statement.BlackboardReplace(graph.blackboard), () => Continue(index));
        }
        else
        {
            Continue(index);
        }
    }

    /// <summary>One choice: its line, an optional condition, and whether a graph editor shows it unfolded.</summary>
    public sealed class ChatChoice
    {
        public ChatStatement statement = new();
        public ConditionTask? condition;
        public bool isUnfolded = true;
    }
}
