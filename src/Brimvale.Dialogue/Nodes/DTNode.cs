namespace Brimvale.Dialogue;

/// <summary>
/// A node of a dialogue graph. The graph runs one node at a time: it calls <see cref="OnExecute"/>, then
/// <see cref="OnUpdate"/> every frame while the node runs, until the node goes on along one of its
/// outgoing connections (<see cref="Continue"/>), fails, or stops the graph.
/// </summary>
public abstract class DTNode
{
    private readonly List<DTNode> m_outConnections = [];
    private readonly List<DTNode> m_inConnections = [];

    /// <summary>The node's name in the graph file, used by connections and in error messages.</summary>
    public string id { get; internal set; } = string.Empty;

    /// <summary>The name of the node's speaker among the graph's actors; empty for none.</summary>
    public string actorName { get; internal set; } = string.Empty;

    public DialogueTree graph { get; internal set; } = null!;

    public NodeStatus status { get; internal set; }

    /// <summary>Outgoing connections in order: connection i leads to the i-th node here.</summary>
    public IReadOnlyList<DTNode> outConnections => m_outConnections;

    public IReadOnlyList<DTNode> inConnections => m_inConnections;

    public DialogueActor? finalActor => graph.GetActor(actorName);

    /// <summary>How many outgoing connections the node may have.</summary>
    public virtual int maxOutConnections => 1;

    /// <summary>Whether the node must name a speaker.</summary>
    public virtual bool requireActorSelection => false;

    internal void Connect(DTNode target)
    {
        m_outConnections.Add(target);
        target.m_inConnections.Add(this);
    }

    protected internal abstract void OnExecute();

    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Called when the node stops running before it went on (the graph stopped).</summary>
    protected internal virtual void OnReset()
    {
    }

    /// <summary>Ends the node with success and goes on along outgoing connection <paramref name="index"/>.</summary>
    protected void Continue(int index = 0) => graph.Continue(this, index);

    /// <summary>Ends the node with an error; the graph stops unsuccessfully.</summary>
    protected void Error(string message) => graph.Fail(this, message);

    /// <summary>Ends the node unsuccessfully and stops the graph.</summary>
    protected void Fail() => graph.FailQuietly(this);
}
