using Brimvale.Animations;
using Brimvale.Script;

namespace Brimvale.DialogueTasks;

/// <summary>A line of a dialogue with several characters, with the outfit and animation of its speaker.</summary>
public class MultipleDialogStatement : BaseStatement, ILocalizedStatement
{
    public string textID = string.Empty;
    public SpineSkinData? skin;
    public string animation = "idle";
    public bool isLoop;

    public void Localize()
    {
        if (!string.IsNullOrEmpty(textID))
        {
            text = LocalizationManager.Instance.GetValue(textID);
        }
    }
}
