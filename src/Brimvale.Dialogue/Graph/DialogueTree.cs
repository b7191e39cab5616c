using Brimvale.Engine;

namespace Brimvale.Dialogue;

/// <summary>
/// A dialogue graph: nodes with ordered connections, a start node, named actors and a blackboard. A
/// started graph runs in the frame loop one node at a time; a node that goes on hands over to the next
/// on the following frame. Lines and choices go to the one <see cref="requestHandler"/>. A node going on
/// along a connection it does not have ends the graph with success; an error ends it with failure and one log line
/// naming the graph and the node.
/// </summary>
public sealed class DialogueTree : EngineObject
{
    private static readonly List<DialogueTree> s_running = [];
    private static bool s_hooked;

    private readonly Dictionary<string, DialogueActor> m_actors;
    private readonly List<DTNode> m_nodes;
    private DTNode? m_next;
    private Action<bool>? m_onFinish;

    static DialogueTree() => FrameLoop.Resetting += () =>
    {
        s_running.Clear();
        s_hooked = false;
        requestHandler = null;
    };

    internal DialogueTree(string name, string source, Blackboard blackboard, Dictionary<string, DialogueActor> actors, List<DTNode> nodes, DTNode? primeNode)
    {
        this.name = name;
        this.source = source;
        this.blackboard = blackboard;
        m_actors = actors;
        m_nodes = nodes;
        this.primeNode = primeNode;
        foreach (DTNode node in nodes)
        {
            node.graph = this;
        }
    }

    /// <summary>The dialogue UI every graph sends its lines and choices to; the scripts register it.</summary>
    public static IDialogueRequestHandler? requestHandler { get; set; }

    public static IReadOnlyList<DialogueTree> runningTrees => s_running;

    /// <summary>The graph file's text, from which fresh copies are read.</summary>
    public string source { get; }

    public Blackboard blackboard { get; }

    public IReadOnlyCollection<DialogueActor> actors => m_actors.Values;

    public IReadOnlyList<DTNode> allNodes => m_nodes;

    public DTNode? primeNode { get; }

    public DTNode? currentNode { get; private set; }

    public bool isRunning { get; private set; }

    /// <summary>A fresh copy of the graph, with the blackboard as the file declares it.</summary>
    public DialogueTree Clone() => DialogueTreeReader.Read(source, name);

    public DialogueActor? GetActor(string actorName) =>
        string.IsNullOrEmpty(actorName) ? null : m_actors.GetValueOrDefault(actorName);

    public DTNode? GetNode(string id) => m_nodes.Find(n => n.id == id);

    /// <summary>Starts the graph at its start node; <paramref name="onFinish"/> hears whether it ended with success.</summary>
    public void StartGraph(Action<bool>? onFinish = null)
    {
        if (isRunning)
        {
            Debug.LogWarning($"[Dialogue] {name}: already running; the second start is ignored.");
            return;
        }
        isRunning = true;
        m_onFinish = onFinish;
        foreach (DTNode node in m_nodes)
        {
            node.status = NodeStatus.Resting;
        }
        currentNode = null;
        m_next = primeNode;
        s_running.Add(this);
        if (!s_hooked)
        {
            FrameLoop.AddUpdateHook(UpdateAll);
            s_hooked = true;
        }
        if (primeNode is null)
        {
            Stop(true);
        }
    }

    /// <summary>Stops the whole graph; the finish callback hears <paramref name="success"/>.</summary>
    public void Stop(bool success = true)
    {
        if (!isRunning)
        {
            return;
        }
        isRunning = false;
        if (currentNode is { status: NodeStatus.Running } running)
        {
            running.status = success ? NodeStatus.Success : NodeStatus.Failure;
            running.OnReset();
        }
        m_next = null;
        s_running.Remove(this);
        Action<bool>? onFinish = m_onFinish;
        m_onFinish = null;
        onFinish?.Invoke(success);
    }

    internal void Continue(DTNode node, int index)
    {
        if (!IsCurrent(node))
        {
            return;
        }
        node.status = NodeStatus.Success;
        // Nothing to follow is the end of the conversation, not an error: a last line, or a choice left unconnected.
        if (index < 0 || index >= node.outConnections.Count)
        {
            Stop(true);
        }
        else
        {
            m_next = node.outConnections[index];
        }
    }

    internal void Fail(DTNode node, string message)
    {
        if (!IsCurrent(node))
        {
            return;
        }
        node.status = NodeStatus.Error;
        Debug.LogError($"[Dialogue] {name} / {node.id}: {message}");
        Stop(false);
    }

    internal void FailQuietly(DTNode node)
    {
        if (IsCurrent(node))
        {
            node.status = NodeStatus.Failure;
            Stop(false);
        }
    }

    internal void RequestSubtitles(DTNode node, DialogueActor? actor, Statement statement, Action onContinue) =>
        Send(node, handler => handler.OnSubtitlesRequest(new SubtitlesRequestInfo(actor, statement, onContinue)));

    internal void RequestMultipleChoice(DTNode node, MultipleChoiceRequestInfo info) =>
        Send(node, handler => handler.OnMultipleChoiceRequest(info));

    private void Send(DTNode node, Action<IDialogueRequestHandler> send)
    {
        if (requestHandler is not IDialogueRequestHandler handler)
        {
            Fail(node, "no dialogue UI is registered to show it");
            return;
        }
        try
        {
            send(handler);
        }
        catch (Exception e)
        {
            Fail(node, "the dialogue UI failed: " + e.Message);
        }
    }

    private bool IsCurrent(DTNode node) => isRunning && ReferenceEquals(node, currentNode) && node.status == NodeStatus.Running;

    private static void UpdateAll()
    {
        foreach (DialogueTree tree in s_running.ToArray())
        {
            tree.Tick();
        }
    }

    private void Tick()
    {
        if (!isRunning)
        {
            return;
        }
        DTNode? node = m_next ?? currentNode;
        try
        {
            if (m_next is not null)
            {
                m_next = null;
                currentNode = node;
                node!.status = NodeStatus.Running;
                node.OnExecute();
            }
            else
            {
                node?.OnUpdate();
            }
        }
        catch (Exception e) when (node is not null)
        {
            Fail(node, e is DialogueGraphException ? e.Message : $"{e.GetType().Name}: {e.Message}");
        }
    }
}
