namespace Brimvale.Engine.Tilemaps;

/// <summary>Draws the tile map on the same object: its sorting layer and order place all its tiles at once.</summary>
[RequireComponent(typeof(Tilemap))]
public sealed class TilemapRenderer : Renderer
{
    public Tilemap tilemap => GetComponent<Tilemap>()!;
}
