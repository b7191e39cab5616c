using System.Globalization;
using System.Text;

namespace Brimvale.Engine.UI;

/// <summary>
/// Splits text with rich-text tags into runs. Tags: &lt;color=#rrggbb&gt; or #rrggbbaa or a colour
/// name, &lt;size=n&gt;, &lt;b&gt;, &lt;i&gt;, each closed by its end tag (closing the innermost open one).
/// A tag that is not well formed, or an end tag with nothing open, stays as plain text; tags left
/// open run to the end.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> s_namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.black,
        ["blue"] = Color.blue,
        ["cyan"] = new(0f, 1f, 1f),
        ["gray"] = Color.gray,
        ["grey"] = Color.gray,
        ["green"] = new(0f, 0.5f, 0f),
        ["lime"] = Color.green,
        ["magenta"] = new(1f, 0f, 1f),
        ["orange"] = new(1f, 0.647f, 0f),
        ["purple"] = new(0.5f, 0f, 0.5f),
        ["red"] = Color.red,
        ["white"] = Color.white,
        ["yellow"] = new(1f, 1f, 0f),
    };

    public static IReadOnlyList<TextRun> Parse(string text, Color baseColor, int baseSize, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!richText || text.IndexOf('<') < 0)
        {
            return text.Length == 0 ? Array.Empty<TextRun>() : new[] { new TextRun(text, baseColor, baseSize, false, false) };
        }
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<int>();
        int bold = 0, italic = 0;
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0)
            {
                return;
            }
            var run = new TextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : baseColor, sizes.Count > 0 ? sizes.Peek() : baseSize, bold > 0, italic > 0);
            if (runs.Count > 0 && runs[^1] is var last && last with { text = run.text } == run)
            {
                runs[^1] = last with { text = last.text + run.text };
            }
            else
            {
                runs.Add(run);
            }
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                string tag = text.Substring(i + 1, close - i - 1);
                if (TryApply(tag, colors, sizes, ref bold, ref italic, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.white, 0).Select(r => r.text));

    private static bool TryApply(string tag, Stack<Color> colors, Stack<int> sizes, ref int bold, ref int italic, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                bold++;
                return true;
            case "i":
                flush();
                italic++;
                return true;
            case "/b" when bold > 0:
                flush();
                bold--;
                return true;
            case "/i" when italic > 0:
                flush();
                italic--;
                return true;
            case "/color" when colors.Count > 0:
                flush();
                colors.Pop();
                return true;
            case "/size" when sizes.Count > 0:
                flush();
                sizes.Pop();
                return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal) && ParseColor(tag[6..].Trim('"', '\'')) is { } color)
        {
            flush();
            colors.Push(color);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal)
            && float.TryParse(tag[5..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0f)
        {
            flush();
            sizes.Push((int)MathF.Round(size));
            return true;
        }
        return false;
    }

    private static Color? ParseColor(string value)
    {
        if (value.StartsWith('#'))
        {
            return Color.TryParseHtml(value, out Color c) ? c : null;
        }
        return s_namedColors.TryGetValue(value, out Color named) ? named : null;
    }
}
