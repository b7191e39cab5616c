namespace Brimvale.Dialogue;

/// <summary>
/// Choices for the dialogue UI to offer. Each option keeps the index of its choice in the node's list,
/// so an option left out by its condition leaves a gap: the UI answers with <see cref="ChoiceOption.index"/>,
/// not the option's position.
/// </summary>
public sealed class MultipleChoiceRequestInfo(
    DialogueActor? actor, IReadOnlyList<ChoiceOption> options, float availableTime, bool showLastStatement, Action<int> onSelect)
{
    private Action<int>? m_select = onSelect;

    public DialogueActor? actor { get; } = actor;

    /// <summary>The options in the order of the node's choices.</summary>
    public IReadOnlyList<ChoiceOption> options { get; } = options;

    /// <summary>Seconds the player has to choose; 0 or less for no limit. The UI keeps the time.</summary>
    public float availableTime { get; } = availableTime;

    /// <summary>Keep showing the line said just before the choices while they are offered.</summary>
    public bool showLastStatement { get; } = showLastStatement;

    public int optionCount => options.Count;

    /// <summary>The option at a position (0-based), for scripts that walk the list.</summary>
    public ChoiceOption GetOption(int position) => options[position];

    /// <summary>Answers with the chosen choice's index. Only the first call counts.</summary>
    public void SelectOption(int index)
    {
        Action<int>? select = m_select;
        m_select = null;
        select?.Invoke(index);
    }
}
