using System.Numerics;

namespace Brimvale.Engine.Tilemaps;

/// <summary>What a cell of a tile map shows: a sprite, tinted, placed by a matrix within the cell.</summary>
public class Tile
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public Matrix4x4 transform { get; set; } = Matrix4x4.Identity;
}
