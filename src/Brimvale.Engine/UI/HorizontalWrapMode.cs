namespace Brimvale.Engine.UI;

/// <summary>Whether text breaks into lines at its rect's width or runs past it.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}
