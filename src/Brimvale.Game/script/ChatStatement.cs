using Brimvale.Dialogue;

namespace Brimvale.Script;

/// <summary>A dialogue statement whose text comes from the language table when it carries a text ID.</summary>
public class ChatStatement : Statement
{
    public string textID = string.Empty;

    public ChatStatement()
    {
    }

    public ChatStatement(string text)
        : base(text)
    {
    }

    /// <summary>Replaces the text by the current language's text of <see cref="textID"/>; without an ID the authored text stays.</summary>
    public void Localize()
    {
        if (!string.IsNullOrEmpty(textID))
        {
            text = LocalizationManager.Instance.GetValue(textID);
        }
    }
}
