namespace Brimvale.Engine;

/// <summary>The grid that the tile maps below it share.</summary>
public sealed class Grid : GridLayout
{
}
