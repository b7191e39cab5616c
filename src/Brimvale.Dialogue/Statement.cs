namespace Brimvale.Dialogue;

/// <summary>One line of a dialogue: the text shown, plus free data the nodes pass along with it.</summary>
public class Statement
{
    public Statement()
    {
    }

    public Statement(string text) => this.text = text;

    public string text = string.Empty;

    /// <summary>Free data of the line, such as the speaker's mood, read by whoever shows it.</summary>
    public string meta = string.Empty;
}
