/*
 * Turns a marked-up string into an ordered list of TextRun values, each a stretch of text in one
 * style or a single inline sprite. Parse walks the string from left to right and gathers plain
 * characters in a buffer; at a '<' it asks AttributeValue for a sprite name, then TryApply for a
 * style tag. State holds what is open, and its innermost values style the next run. A run takes
 * its style when the buffer is flushed, so the flush has to come before a change of state. Strip
 * runs the same parse and keeps just the text.
 */
using System.Globalization;
using System.Text;

namespace Brimvale.Engine.UI;

/// <summary>
/// Splits text with rich-text tags into runs. Tags: &lt;color=#rrggbb&gt; or #rrggbbaa or a colour
/// name, &lt;size=n&gt;, &lt;b&gt;, &lt;i&gt;, &lt;font material="name"&gt;, each closed by its end tag
/// (closing the innermost open one); and the inline sprite &lt;sprite name="name"&gt; (or
/// &lt;sprite="name"&gt;, quotes optional), which stands alone. A tag that is not well formed, or an
/// end tag with nothing open, stays as plain text; tags left open run to the end.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Looked up without regard to case, unlike the tag names. "green" is the half-bright (0, 0.5,
    /// 0), while "lime" gives Color.green.
    /// </summary>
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
        // Without a '<' there can be no tag, so the text becomes one run as it stands, or none
        // when it is empty.
        if (!richText || text.IndexOf('<') < 0)
        {
            return text.Length == 0 ? Array.Empty<TextRun>() : new[] { new TextRun(text, baseColor, baseSize, false, false) };
        }
        var runs = new List<TextRun>();
        var state = new State(baseColor, baseSize);
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0)
            {
                return;
            }
            TextRun run = state.Run(current.ToString());
            // Joins neighbours that differ only in text, so a tag pair with nothing inside leaves
            // no split: "x<b></b>y" gives the single run "xy". A sprite run is kept apart, as its
            // text stands for the sprite.
            if (runs.Count > 0 && runs[^1] is var last && last.sprite is null && last with { text = run.text } == run)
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
            // Pairs the '<' with the nearest '>' after it. In "a < b <b>c" the first try reads " b
            // <b", which is no tag, so that '<' alone is kept as text and the scan moves on one
            // character to find the real <b> later.
            int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                string tag = text.Substring(i + 1, close - i - 1);
                // Sprites are handled here and not in TryApply because they add a run of their own
                // and leave the open styles alone.
                if (AttributeValue(tag, "sprite", "name", elementValue: true) is { Length: > 0 } sprite)
                {
                    Flush();
                    runs.Add(state.Run(TextRun.SPRITE_CHARACTER) with { sprite = sprite });
                    i = close + 1;
                    continue;
                }
                if (TryApply(tag, state, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        // The last stretch of text has no tag behind it to flush it.
        Flush();
        return runs;
    }

    /// <summary>The tags open at a point of the text.</summary>
    private sealed class State(Color baseColor, int baseSize)
    {
        public readonly Stack<Color> colors = new();
        public readonly Stack<int> sizes = new();
        public readonly Stack<string> materials = new();
        /// <summary>
        /// Counted, not flagged, so that in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the y is
        /// still bold.
        /// </summary>
        public int bold;
        public int italic;

        public TextRun Run(string text) => new(text, colors.Count > 0 ? colors.Peek() : baseColor, sizes.Count > 0 ? sizes.Peek() : baseSize,
            bold > 0, italic > 0, material: materials.Count > 0 ? materials.Peek() : null);
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.white, 0).Select(r => r.text));

    /// <summary>
    /// Returns true when the tag was understood, and the caller then skips it; on false nothing has
    /// been flushed or changed and the tag stays in the text. An end tag is taken only while its
    /// own kind is open, which also keeps Pop off an empty stack. Kinds are tracked apart, so they
    /// may close in any order.
    /// </summary>
    private static bool TryApply(string tag, State state, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                state.bold++;
                return true;
            case "i":
                flush();
                state.italic++;
                return true;
            case "/b" when state.bold > 0:
                flush();
                state.bold--;
                return true;
            case "/i" when state.italic > 0:
                flush();
                state.italic--;
                return true;
            case "/color" when state.colors.Count > 0:
                flush();
                state.colors.Pop();
                return true;
            case "/size" when state.sizes.Count > 0:
                flush();
                state.sizes.Pop();
                return true;
            case "/font" when state.materials.Count > 0:
                flush();
                state.materials.Pop();
                return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal) && ParseColor(tag[6..].Trim('"', '\'')) is { } color)
        {
            flush();
            state.colors.Push(color);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal)
            && float.TryParse(tag[5..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0f)
        {
            flush();
            // Sizes are whole numbers: 13.6 becomes 14.
            state.sizes.Push((int)MathF.Round(size));
            return true;
        }
        if (AttributeValue(tag, "font", "material", elementValue: false) is { Length: > 0 } material)
        {
            flush();
            state.materials.Push(material);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The value of a tag written &lt;element attribute="value"&gt; (or, with <paramref name="elementValue"/>,
    /// &lt;element="value"&gt;), quotes optional; null for any other tag.
    /// </summary>
    private static string? AttributeValue(string tag, string element, string attribute, bool elementValue)
    {
        if (!tag.StartsWith(element, StringComparison.Ordinal) || tag.Length <= element.Length)
        {
            return null;
        }
        string rest = tag[element.Length..];
        if (rest[0] == '=')
        {
            return elementValue ? Unquote(rest[1..]) : null;
        }
        rest = rest.TrimStart();
        // The length test demands white space after the element name, so "font material=x" passes
        // and "fontmaterial=x" does not.
        return rest.Length < tag.Length - element.Length && rest.StartsWith(attribute + "=", StringComparison.Ordinal)
            ? Unquote(rest[(attribute.Length + 1)..])
            : null;
    }

    private static string? Unquote(string value)
    {
        // Strips one pair of matching quotes. A lone quote is too short to be a pair and is turned
        // down below.
        if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0])
        {
            value = value[1..^1];
        }
        // A quote or space left inside means a further attribute or a broken value, so the whole
        // tag is refused: name="a" b=1 gives null. An empty value comes back as an empty string,
        // which the callers' length checks reject.
        return value.AsSpan().IndexOfAny("\"' ") >= 0 ? null : value;
    }

    /// <summary>
    /// Null for an unknown name or a bad # value, which makes TryApply leave the tag as text.
    /// </summary>
    private static Color? ParseColor(string value)
    {
        if (value.StartsWith('#'))
        {
            return Color.TryParseHtml(value, out Color c) ? c : null;
        }
        return s_namedColors.TryGetValue(value, out Color named) ? named : null;
    }
}
