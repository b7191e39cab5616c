/*
 * Measures and places text in two passes over the runs. The first walks the text elements,
 * assigning each a line and an x from the line's start, while widths and heights gather per line.
 * The second needs those finished totals to align the block, and turns each placed element into a
 * character with a rectangle and a visibility. The label supplies wrapping, spacing, alignment,
 * sprites and materials; all working state is local to the call.
 */
using System.Globalization;
using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// A layout without font files: Latin characters are half the font size wide, wide (CJK)
/// characters the full size, lines are the size times the line spacing. Wrapping, new lines and
/// alignment behave as with real fonts, so reveal and layout logic can be tested without a window.
/// An inline sprite is as tall as the font size and as wide as its aspect makes it.
/// </summary>
public sealed class MonospaceTextLayoutEngine : ITextLayoutEngine
{
    public TextLayout Layout(Text label, IReadOnlyList<TextRun> runs, Rect rect)
    {
        var placed = new List<(string ch, TextRun run, float x, int line, float width)>();
        var lineHeights = new List<float> { 0f };
        var lineWidths = new List<float> { 0f };
        bool wrap = label.horizontalOverflow == HorizontalWrapMode.Wrap && rect.width > 0f;
        int line = 0;
        float x = 0f;
        foreach (TextRun run in runs)
        {
            // Text elements keep a surrogate pair or a letter with combining marks together as one
            // character with one index.
            TextElementEnumerator e = StringInfo.GetTextElementEnumerator(run.text);
            while (e.MoveNext())
            {
                string ch = e.GetTextElement();
                lineHeights[line] = MathF.Max(lineHeights[line], run.size * label.lineSpacing);
                if (ch == "\n")
                {
                    // A line break is placed with zero width, so it still takes an index and
                    // counts towards the visible limit.
                    placed.Add((ch, run, x, line, 0f));
                    NewLine();
                    continue;
                }
                float advance = run.sprite is { } name ? label.InlineSpriteWidth(name, run.size) : run.size * (IsWide(ch) ? 1f : 0.5f);
                // Breaks fall between any two characters, not at words. At size 20 in a width of
                // 50, five Latin characters fit and the sixth would reach 60, so it wraps.
                // Requiring x above 0 keeps a character wider than the rect from leaving an empty
                // line before it.
                if (wrap && x > 0f && x + advance > rect.width + 0.001f)
                {
                    NewLine();
                    // The height was recorded before the wrap, against the previous line, so the
                    // new line needs it set again.
                    lineHeights[line] = run.size * label.lineSpacing;
                }
                placed.Add((ch, run, x, line, advance));
                x += advance;
                lineWidths[line] = x;
            }
        }

        void NewLine()
        {
            line++;
            x = 0f;
            lineHeights.Add(0f);
            lineWidths.Add(0f);
        }

        float totalHeight = lineHeights.Sum();
        (float hAlign, float vAlign) = TextAlignment.Fractions(label.alignment);
        // Y grows upwards: with 60 spare and a fraction of 0.5, the first line starts 30 below the
        // rect's top.
        float top = rect.yMax - (rect.height - totalHeight) * vAlign;
        var lineTops = new float[lineHeights.Count];
        float y = top;
        for (int i = 0; i < lineHeights.Count; i++)
        {
            lineTops[i] = y;
            y -= lineHeights[i];
        }
        var characters = new List<CharacterGeometry>(placed.Count);
        int visibleLimit = label.maxVisibleCharacters;
        for (int i = 0; i < placed.Count; i++)
        {
            (string ch, TextRun run, float cx, int ln, float width) = placed[i];
            float left = rect.xMin + (rect.width - lineWidths[ln]) * hAlign + cx;
            // Rectangles stand on the line's bottom, so runs of different sizes share it.
            var quad = new Rect(left, lineTops[ln] - lineHeights[ln], width, run.size);
            Sprite? sprite = run.sprite is { } name ? label.InlineSprite(name) : null;
            bool visible = i < visibleLimit && (run.sprite is null ? !string.IsNullOrWhiteSpace(ch) : sprite is not null);
            Material? material = run.material is { } materialName ? label.FontMaterial(materialName) : null;
            characters.Add(new CharacterGeometry(i, ch, ln, quad, run.color, run.size, run.bold, run.italic, visible, sprite, material));
        }
        return new TextLayout(characters, lineHeights.Count, new Vector2(lineWidths.Max(), totalHeight));
    }

    private static bool IsWide(string ch)
    {
        int c = char.ConvertToUtf32(ch, 0);
        return c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x1F300 and <= 0x1FAFF or >= 0x20000 and <= 0x3FFFD;
    }
}
