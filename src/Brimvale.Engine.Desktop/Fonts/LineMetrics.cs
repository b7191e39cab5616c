namespace Brimvale.Engine.Desktop.Fonts;

/// <summary>Vertical metrics of a font at one pixel size: ascent above and descent below the baseline (positive), and the line advance.</summary>
public readonly record struct LineMetrics(int Ascent, int Descent, int LineHeight);
