using System.Globalization;
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Desktop.Fonts;

/// <summary>
/// Lays out labels with the real font: advances, kerning, line heights and each glyph's ink box.
/// Glyphs are measured at the size they will have on screen (font size times the canvas scale),
/// so the quads match the rasterized glyphs exactly. Lines break at the rect's width between
/// words, and between any two CJK characters; a paragraph does not end on a lone CJK character
/// with its closing punctuation ("获。"): one more character comes down with it.
/// </summary>
public sealed class FontTextLayout : ITextLayoutEngine
{
    private const float MIN_SCALE = 0.25f;
    private const float MAX_SCALE = 8f;

    // Punctuation that Chinese and Japanese text never puts at the start, or the end, of a line.
    private const string NO_LINE_START = "，。、．！？；：）》」』】〕〉”’…—～%,.!?;:)]}";
    private const string NO_LINE_END = "（《「『【〔〈“‘([{";

    private readonly FontLibrary m_fonts;

    public FontTextLayout(FontLibrary fonts) => m_fonts = fonts;

    /// <summary>Screen pixels per canvas unit for a label (the root canvas's scale factor), kept in a sane range.</summary>
    public static float PixelScale(Text label) =>
        Math.Clamp(label.canvas?.rootCanvas.scaleFactor ?? 1f, MIN_SCALE, MAX_SCALE);

    /// <summary>The pixel size glyphs of a font size are rasterized at for a pixel scale.</summary>
    public static int PixelSize(int fontSize, float scale) => Math.Max(1, (int)MathF.Round(fontSize * scale));

    public TextLayout Layout(Text label, IReadOnlyList<TextRun> runs, Rect rect)
    {
        FontFace face = m_fonts.For(label.font);
        float scale = PixelScale(label);
        bool wrap = label.horizontalOverflow == HorizontalWrapMode.Wrap && rect.width > 0f;

        var placed = new List<Placed>();
        int line = 0;
        int lineStart = 0;
        float x = 0f;
        int previous = -1;
        foreach (TextRun run in runs)
        {
            int size = PixelSize(run.size, scale);
            TextElementEnumerator e = StringInfo.GetTextElementEnumerator(run.text);
            while (e.MoveNext())
            {
                string ch = e.GetTextElement();
                int codepoint = char.ConvertToUtf32(ch, 0);
                if (ch == "\n")
                {
                    placed.Add(new Placed(ch, run, size, x, 0f, line));
                    line++;
                    lineStart = placed.Count;
                    x = 0f;
                    previous = -1;
                    continue;
                }
                bool sprite = run.sprite is not null;
                float kerning = previous >= 0 && !sprite ? face.Kerning(previous, codepoint, size) / scale : 0f;
                float advance = sprite ? label.InlineSpriteWidth(run.sprite!, size / scale) : face.Advance(codepoint, size) / scale;
                if (wrap && placed.Count > lineStart && x + kerning + advance > rect.width + 0.001f && !char.IsWhiteSpace(ch, 0))
                {
                    // Break at the last opportunity on this line (the word moves down), or right here when there is none.
                    int start = BreakBefore(placed, lineStart, ch);
                    float shift = start < placed.Count ? placed[start].x : x + kerning;
                    line++;
                    for (int i = start; i < placed.Count; i++)
                    {
                        placed[i] = placed[i] with { x = placed[i].x - shift, line = line };
                    }
                    x -= shift;
                    lineStart = start;
                }
                x += kerning;
                placed.Add(new Placed(ch, run, size, x, advance, line));
                x += advance;
                previous = sprite ? -1 : codepoint;
            }
        }

        if (wrap)
        {
            AvoidLoneLastCharacters(placed, rect.width);
        }

        // Each line is as tall as its largest character; an empty line takes the label's size.
        // Widths leave out trailing spaces, so alignment places what is seen.
        var lines = new Line[line + 1];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = new Line();
        }
        foreach (Placed p in placed)
        {
            lines[p.line].Grow(face.Metrics(p.size), label.lineSpacing, scale);
            if (!char.IsWhiteSpace(p.ch, 0))
            {
                lines[p.line].width = MathF.Max(lines[p.line].width, p.x + p.advance);
            }
        }
        foreach (Line empty in lines.Where(l => l.height == 0f))
        {
            empty.Grow(face.Metrics(PixelSize(label.fontSize, scale)), label.lineSpacing, scale);
        }
        float total = lines.Sum(l => l.height);
        (float horizontal, float vertical) = TextAlignment.Fractions(label.alignment);
        float top = rect.yMax - (rect.height - total) * vertical;
        foreach (Line l in lines)
        {
            l.baseline = top - l.ascent;
            top -= l.height;
        }

        var characters = new CharacterGeometry[placed.Count];
        for (int i = 0; i < placed.Count; i++)
        {
            Placed p = placed[i];
            Line at = lines[p.line];
            float left = rect.xMin + (rect.width - at.width) * horizontal + p.x;
            Material? material = p.run.material is { } materialName ? label.FontMaterial(materialName) : null;
            if (p.run.sprite is { } spriteName)
            {
                // An inline sprite sits on the descent line and is as tall as the font size.
                Sprite? sprite = label.InlineSprite(spriteName);
                float descent = face.Metrics(p.size).Descent / scale;
                var box = new Rect(left, at.baseline - descent, p.advance, p.size / scale);
                characters[i] = new CharacterGeometry(i, p.ch, p.line, box, p.run.color, p.run.size, p.run.bold, p.run.italic,
                    visible: sprite is not null && i < label.maxVisibleCharacters, sprite, material);
                continue;
            }
            var ink = face.Box(char.ConvertToUtf32(p.ch, 0), p.size);
            bool hasInk = !ink.IsEmpty && !char.IsWhiteSpace(p.ch, 0);
            Rect quad = hasInk
                ? new Rect(left + ink.X / scale, at.baseline - (ink.Y + ink.Height) / scale, ink.Width / scale, ink.Height / scale)
                : new Rect(left, at.baseline, p.advance, 0f);
            characters[i] = new CharacterGeometry(i, p.ch, p.line, quad, p.run.color, p.run.size, p.run.bold, p.run.italic,
                visible: hasInk && i < label.maxVisibleCharacters, material: material);
        }
        return new TextLayout(characters, lines.Length, new Vector2(lines.Max(l => l.width), total));
    }

    /// <summary>
    /// Where a full line breaks, as the index of the first character of the next line: after the
    /// last space, or between CJK characters, keeping closing punctuation off the start of a line
    /// and opening punctuation off its end. With no such place the line breaks before the new character.
    /// </summary>
    private static int BreakBefore(List<Placed> placed, int lineStart, string incoming)
    {
        for (int at = placed.Count; at > lineStart; at--)
        {
            if (CanBreak(placed[at - 1].ch, at < placed.Count ? placed[at].ch : incoming))
            {
                return at;
            }
        }
        return placed.Count;
    }

    /// <summary>
    /// The last line of each paragraph that wrapped, when it holds one CJK character and closing
    /// punctuation only, takes the character before it along too, where that is a place to break,
    /// the line before keeps two characters and the last line still fits.
    /// </summary>
    private static void AvoidLoneLastCharacters(List<Placed> placed, float width)
    {
        int paragraph = 0;
        for (int i = 0; i <= placed.Count; i++)
        {
            if (i == placed.Count || placed[i].ch == "\n")
            {
                PullDownOne(placed, paragraph, i, width);
                paragraph = i + 1;
            }
        }
    }

    // [from, to) is one paragraph.
    private static void PullDownOne(List<Placed> placed, int from, int to, float width)
    {
        if (to - from < 3 || placed[from].line == placed[to - 1].line)
        {
            return;
        }
        int line = placed[to - 1].line;
        int start = to - 1;
        while (placed[start - 1].line == line)
        {
            start--;
        }
        string[] shown = placed.Skip(start).Take(to - start).Select(p => p.ch).Where(c => !char.IsWhiteSpace(c, 0)).ToArray();
        bool lone = shown.Length >= 2 && IsWide(char.ConvertToUtf32(shown[0], 0))
            && shown.Skip(1).All(c => NO_LINE_START.Contains(c, StringComparison.Ordinal));
        int moved = start - 1;
        int previousStart = moved;
        while (previousStart > from && placed[previousStart - 1].line == line - 1)
        {
            previousStart--;
        }
        Placed last = placed[to - 1];
        // The line before keeps two characters at least, or the lone one would only move up.
        if (!lone || moved - previousStart < 2 || !CanBreak(placed[moved - 1].ch, placed[moved].ch)
            || placed[moved].advance + last.x + last.advance > width + 0.001f)
        {
            return;
        }
        float advance = placed[moved].advance;
        placed[moved] = placed[moved] with { x = 0f, line = line };
        for (int i = start; i < to; i++)
        {
            placed[i] = placed[i] with { x = placed[i].x + advance };
        }
    }

    private static bool CanBreak(string before, string after)
    {
        int b = char.ConvertToUtf32(before, 0), a = char.ConvertToUtf32(after, 0);
        bool opportunity = char.IsWhiteSpace(before, 0) || IsWide(b) || IsWide(a);
        return opportunity && !NO_LINE_START.Contains(after, StringComparison.Ordinal) && !NO_LINE_END.Contains(before, StringComparison.Ordinal);
    }

    /// <summary>CJK and other wide characters: a line may break before and after each.</summary>
    private static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;

    private readonly record struct Placed(string ch, TextRun run, int size, float x, float advance, int line);

    private sealed class Line
    {
        public float ascent;
        public float height;
        public float width;
        public float baseline;

        public void Grow(LineMetrics metrics, float lineSpacing, float scale)
        {
            ascent = MathF.Max(ascent, metrics.Ascent / scale);
            height = MathF.Max(height, metrics.LineHeight * lineSpacing / scale);
        }
    }
}
