namespace Brimvale.Dialogue;

/// <summary>
/// Work an action node does: it starts in <see cref="OnExecute"/>, may go on over frames in
/// <see cref="OnUpdate"/>, and ends with <see cref="EndAction"/>.
/// </summary>
public abstract class ActionTask
{
    private Action<bool>? m_onEnd;

    /// <summary>The node running the task; set while it runs.</summary>
    public DTNode? node { get; private set; }

    public DialogueTree graph => node?.graph ?? throw new InvalidOperationException("The task is not running.");

    public Blackboard blackboard => graph.blackboard;

    /// <summary>The node's speaker, if it has one.</summary>
    public DialogueActor? agent => node?.finalActor;

    public bool isRunning => m_onEnd is not null;

    internal void Execute(DTNode owner, Action<bool> onEnd)
    {
        node = owner;
        m_onEnd = onEnd;
        OnExecute();
    }

    internal void Update()
    {
        if (isRunning)
        {
            OnUpdate();
        }
    }

    internal void Abort() => m_onEnd = null;

    protected abstract void OnExecute();

    protected virtual void OnUpdate()
    {
    }

    /// <summary>Asks the dialogue UI to show a line; <paramref name="onContinue"/> runs when it is done.</summary>
    protected void RequestSubtitles(DialogueActor? actor, Statement statement, Action onContinue) =>
        graph.RequestSubtitles(node!, actor, statement, onContinue);

    /// <summary>Ends the task; later calls do nothing.</summary>
    protected void EndAction(bool success = true)
    {
        Action<bool>? end = m_onEnd;
        m_onEnd = null;
        end?.Invoke(success);
    }
}
