using Brimvale.Boot;
using Brimvale.Dialogue;
using Brimvale.Engine;
using Brimvale.Packages;
using Brimvale.Resources;

namespace Brimvale.DialogueTasks;

/// <summary>
/// The scripts' way into dialogue graphs: they register the dialogue UI (one function for lines, one for
/// choices) and start graphs by asset path. Graph files load through the asset manager as "DialogueTree";
/// every start runs a fresh copy, so a graph's blackboard starts as its file declares it.
/// </summary>
public class DialogueManager : Singleton<DialogueManager>, IDialogueRequestHandler
{
    public const string ASSET_TYPE = "DialogueTree";

    private Action<SubtitlesRequestInfo>? m_onSubtitles;
    private Action<MultipleChoiceRequestInfo>? m_onMultipleChoice;

    static DialogueManager()
    {
        DialogueTypes.Register<QX_DialogTask>();
        DialogueTypes.Register<QX_GuideTask>();
        DialogueTypes.Register<QX_MultipleDialogTask>();
        DialogueTypes.Register<QX_ConditionTask>();
        DialogueTypes.Register<QX_MultipleChoiceNode>();
        AssetTypes.Register(ASSET_TYPE, data => DialogueTreeReader.Read(new TextAsset(data.Bytes).text, data.Name));
    }

    /// <summary>Registers the dialogue UI; a later call replaces it.</summary>
    public void SetRequestHandler(Action<SubtitlesRequestInfo>? onSubtitles, Action<MultipleChoiceRequestInfo>? onMultipleChoice)
    {
        m_onSubtitles = onSubtitles;
        m_onMultipleChoice = onMultipleChoice;
        DialogueTree.requestHandler = this;
    }

    /// <summary>
    /// Loads the graph at <paramref name="path"/> (kept by <paramref name="owner"/>) and starts a copy of it.
    /// <paramref name="onFinish"/> hears whether it ended with success; a graph that cannot be loaded or
    /// read is logged and reported as a failure at once.
    /// </summary>
    public DialogueTree? StartDialogue(object? owner, string path, Action<bool>? onFinish)
    {
        // The asset manager logs why a load failed (a graph file's faults name the graph and node).
        DialogueTree? graph = YooManager.Instance.LoadAssetSync<DialogueTree>(owner ?? this, path, false)?.Clone();
        if (graph is null)
        {
            Debug.LogError($"[Dialogue] {path}: the dialogue could not be loaded.");
            onFinish?.Invoke(false);
            return null;
        }
        graph.StartGraph(onFinish);
        return graph;
    }

    void IDialogueRequestHandler.OnSubtitlesRequest(SubtitlesRequestInfo info) =>
        (m_onSubtitles ?? throw new InvalidOperationException("the scripts registered no function for lines"))(info);

    void IDialogueRequestHandler.OnMultipleChoiceRequest(MultipleChoiceRequestInfo info) =>
        (m_onMultipleChoice ?? throw new InvalidOperationException("the scripts registered no function for choices"))(info);
}
