namespace Brimvale.UI;

/// <summary>The way a recycling view scrolls.</summary>
public enum ScrollDirection
{
    Vertical,
    Horizontal,
}
