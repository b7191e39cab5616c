using System.Text;

namespace Brimvale.Dialogue;

/// <summary>One line of a dialogue: the text shown, plus free data the nodes pass along with it.</summary>
public class Statement
{
    public Statement()
    {
    }

    public Statement(string text) => this.text = text;

    public string text = string.Empty;

    /// <summary>Path of a voice clip for the line, if it has one; played by whoever shows it.</summary>
    public string audio = string.Empty;

    /// <summary>Free data of the line, such as the speaker's mood, read by whoever shows it.</summary>
    public string meta = string.Empty;

    /// <summary>
    /// A copy of the statement with every "[name]" in its text replaced by the value of the blackboard's
    /// variable of that name. Brackets that name no variable stay as they are, so authored texts may hold
    /// brackets of their own.
    /// </summary>
    public virtual Statement BlackboardReplace(Blackboard? blackboard)
    {
        var copy = (Statement)MemberwiseClone();
        copy.text = Substitute(text, blackboard);
        return copy;
    }

    private static string Substitute(string text, Blackboard? blackboard)
    {
        if (blackboard is null || text.IndexOf('[') < 0)
        {
            return text;
        }
        var result = new StringBuilder(text.Length);
        int pos = 0;
        while (pos < text.Length)
        {
            int open = text.IndexOf('[', pos);
            int close = open < 0 ? -1 : text.IndexOf(']', open + 1);
            if (close < 0)
            {
                break;
            }
            string name = text[(open + 1)..close];
            // A '[' inside the brackets means the name starts later: "[[x]" keeps its first bracket.
            int inner = name.LastIndexOf('[');
            if (inner >= 0)
            {
                open += inner + 1;
                name = name[(inner + 1)..];
            }
            result.Append(text, pos, open - pos);
            if (blackboard.TryGetVariable(name, out Variable? variable))
            {
                result.Append(variable.ToText());
            }
            else
            {
                result.Append(text, open, close - open + 1);
            }
            pos = close + 1;
        }
        result.Append(text, pos, text.Length - pos);
        return result.ToString();
    }
}
