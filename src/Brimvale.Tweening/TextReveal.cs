using System.Text;

namespace Brimvale.Tweening;

/// <summary>
/// The text shown part-way through a reveal: the first characters of the new text, then the scramble
/// (or the old text). With rich text, tags are copied whole and do not count as characters.
/// </summary>
public static class TextReveal
{
    public const string NUMERALS = "0123456789";

    public static string Show(string start, string target, float progress, bool richText, ScrambleMode scramble, string? scrambleChars, Random random)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(target);
        string chars = scramble switch
        {
            ScrambleMode.Numerals => NUMERALS,
            ScrambleMode.Custom when !string.IsNullOrEmpty(scrambleChars) => scrambleChars,
            _ => string.Empty,
        };
        int total = CountVisible(target, richText);
        int revealed = (int)Math.Round(Math.Clamp(progress, 0f, 1f) * total);
        var text = new StringBuilder(target.Length + total);
        int shown = 0;
        for (int i = 0; i < target.Length; i++)
        {
            int tagEnd = richText ? TagEnd(target, i) : -1;
            if (tagEnd >= 0)
            {
                // Tags after the revealed part stay, so every opened tag is closed.
                text.Append(target, i, tagEnd - i + 1);
                i = tagEnd;
            }
            else if (shown < revealed)
            {
                text.Append(target[i]);
                shown++;
            }
        }
        int hidden = total - revealed;
        if (chars.Length > 0)
        {
            for (int i = 0; i < hidden; i++)
            {
                text.Append(chars[random.Next(chars.Length)]);
            }
        }
        else if (start.Length > revealed)
        {
            text.Append(start, revealed, start.Length - revealed);
        }
        return text.ToString();
    }

    private static int CountVisible(string text, bool richText)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int tagEnd = richText ? TagEnd(text, i) : -1;
            if (tagEnd >= 0)
            {
                i = tagEnd;
            }
            else
            {
                count++;
            }
        }
        return count;
    }

    // The index of the '>' closing a tag that opens at i, or -1.
    private static int TagEnd(string text, int i)
    {
        if (text[i] != '<')
        {
            return -1;
        }
        int end = text.IndexOf('>', i + 1);
        return end > i + 1 ? end : -1;
    }
}
