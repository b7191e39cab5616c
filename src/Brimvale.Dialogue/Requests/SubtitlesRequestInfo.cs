namespace Brimvale.Dialogue;

/// <summary>A line for the dialogue UI to show. The UI calls <see cref="Continue"/> once the line is done.</summary>
public sealed class SubtitlesRequestInfo(DialogueActor? actor, Statement statement, Action onContinue)
{
    private Action? m_continue = onContinue;

    /// <summary>Who speaks; none for a line without a speaker.</summary>
    public DialogueActor? actor { get; } = actor;

    /// <summary>The line, its variables already substituted.</summary>
    public Statement statement { get; } = statement;

    /// <summary>Goes on with the graph. Only the first call counts.</summary>
    public void Continue()
    {
        Action? next = m_continue;
        m_continue = null;
        next?.Invoke();
    }
}
