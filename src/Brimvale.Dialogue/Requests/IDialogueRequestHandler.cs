namespace Brimvale.Dialogue;

/// <summary>The dialogue UI: shows lines and offers choices for every running graph.</summary>
public interface IDialogueRequestHandler
{
    void OnSubtitlesRequest(SubtitlesRequestInfo info);

    void OnMultipleChoiceRequest(MultipleChoiceRequestInfo info);
}
