using Brimvale.Dialogue;

namespace Brimvale.DialogueTasks;

/// <summary>
/// An action task that shows its statement: localised, with the blackboard's variables substituted, as a
/// line without a speaker. It runs until the dialogue UI says the line is done.
/// </summary>
public abstract class StatementTask<T> : ActionTask where T : BaseStatement, ILocalizedStatement, new()
{
    public T statement = new();

    protected override void OnExecute()
    {
        statement.Localize();
        RequestSubtitles(null, statement.BlackboardReplace(blackboard), () => EndAction(true));
    }
}
