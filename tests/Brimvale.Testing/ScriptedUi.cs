using Brimvale.Dialogue;
using Brimvale.Engine;

namespace Brimvale.Testing;

/// <summary>
/// A dialogue UI for tests: records every line as "actor: text" (or "- text" without a speaker) and
/// every choice request as "? [index] text | ...", and answers as told: lines go on at once, choices
/// take the next queued answer.
/// </summary>
public sealed class ScriptedUi : IDialogueRequestHandler
{
    public List<string> Shown { get; } = [];

    public Queue<int> Answers { get; } = new();

    public SubtitlesRequestInfo? LastLine { get; private set; }

    public MultipleChoiceRequestInfo? LastChoice { get; private set; }

    public bool HoldLines { get; init; }

    public void OnSubtitlesRequest(SubtitlesRequestInfo info)
    {
        LastLine = info;
        Shown.Add((info.actor is null ? "-" : info.actor.name + ":") + " " + info.statement.text);
        if (!HoldLines)
        {
            info.Continue();
        }
    }

    public void OnMultipleChoiceRequest(MultipleChoiceRequestInfo info)
    {
        LastChoice = info;
        Shown.Add("? " + string.Join(" | ", info.options.Select(o => $"[{o.index}] {o.statement.text}")));
        if (Answers.TryDequeue(out int answer))
        {
            info.SelectOption(answer);
        }
    }
}

/// <summary>A clean engine with a scripted UI, a graph runner and the log.</summary>
public sealed class GraphScope : IDisposable
{
    private readonly EngineTestScope m_engine = new();

    public GraphScope(ScriptedUi? ui = null)
    {
        Ui = ui ?? new ScriptedUi();
        DialogueTree.requestHandler = Ui;
        Application.logMessageReceived += OnLog;
    }

    public ScriptedUi Ui { get; }

    public List<string> Errors { get; } = [];

    public bool? Finished { get; private set; }

    public DialogueTree Start(string json, string name = "test")
    {
        DialogueTree tree = DialogueTreeReader.Read(json, name);
        tree.StartGraph(success => Finished = success);
        return tree;
    }

    /// <summary>Runs frames until the graph finished (at most 100).</summary>
    public void RunToEnd()
    {
        for (int i = 0; i < 100 && Finished is null; i++)
        {
            m_engine.RunFrame();
        }
    }

    public void RunFrame() => m_engine.RunFrame();

    public void RunFrames(int count) => m_engine.RunFrames(count);

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Error)
        {
            Errors.Add(message);
        }
    }
}
