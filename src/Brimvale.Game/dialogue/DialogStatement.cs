/*
 * Holds one spoken line, whose text StatementTask refreshes through Localize before requesting
 * subtitles.
 */
using Brimvale.Script;

namespace Brimvale.DialogueTasks;

/// <summary>One dialogue line.</summary>
public class DialogStatement : BaseStatement, ILocalizedStatement
{
    public RoleType roleType = RoleType.Mine;
    public DialogueType dialogueType = DialogueType.Talk;
    public string textID = string.Empty;
    public string gift = string.Empty;

    public void Localize()
    {
        // Without a textID the authored text stays, so a line needs no table entry.
        if (!string.IsNullOrEmpty(textID))
        {
            text = LocalizationManager.Instance.GetValue(textID);
        }
    }
}
