namespace Brimvale.Engine.UI;

/// <summary>
/// Lays out a label's runs in its rect from font metrics. The desktop supplies one built on the
/// real fonts; without a window <see cref="MonospaceTextLayoutEngine"/> stands in.
/// </summary>
public interface ITextLayoutEngine
{
    /// <summary>Places every character of the runs (tags already removed) in <paramref name="rect"/>; each gets its index in order.</summary>
    TextLayout Layout(Text label, IReadOnlyList<TextRun> runs, Rect rect);
}
