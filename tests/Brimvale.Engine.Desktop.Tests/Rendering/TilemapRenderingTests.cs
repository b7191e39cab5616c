/*
 * Checks where tiles are drawn and how their colours combine. Map builds the Grid, its child
 * Tilemap with a TilemapRenderer, and a white tile; the tests fill cells, render once and compare
 * pixel bounds and colours. Cell coordinates count up from the world origin, so cell (-3, 2)
 * covers columns 20..30 and rows 20..30.
 */
using System.Numerics;
using Brimvale.Engine.Tilemaps;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using EngineColor = Brimvale.Engine.Color;

public sealed class TilemapRenderingTests : RenderTest
{
    // 100 x 100 pixels over an orthographic camera of size 5: 10 pixels a unit, the origin in the middle.
    private const int SIZE = 100;

    private static Tilemap Map(out Tile tile)
    {
        var grid = new GameObject("Grid").AddComponent<Grid>();
        var tilemapObject = new GameObject("Ground");
        // The tilemap hangs under the grid, which supplies the cell layout.
        tilemapObject.transform.SetParent(grid.transform);
        Tilemap tilemap = tilemapObject.AddComponent<Tilemap>();
        tilemapObject.AddComponent<TilemapRenderer>();
        // SpriteAt is used for its sprite asset. The object it also creates sits at (100, 100),
        // far outside the 10-unit view, so it cannot disturb the pixel checks.
        tile = new Tile { sprite = SpriteAt(EngineColor.white, new Vector3(100, 100, 0)).sprite };
        return tilemap;
    }

    [Fact]
    public void Tiles_draw_in_their_cells_with_the_cell_colour_the_map_colour_and_the_light()
    {
        OrthoCamera(EngineColor.black);
        Tilemap tilemap = Map(out Tile tile);
        tilemap.SetTile(new Vector3Int(0, 0), tile);
        tilemap.SetTile(new Vector3Int(-3, 2), tile);
        tilemap.SetColor(new Vector3Int(-3, 2), EngineColor.red);
        tilemap.color = new EngineColor(1f, 1f, 0.5f, 1f);
        new GameObject("Light").AddComponent<Light2D>().color = new EngineColor(0.5f, 1f, 1f, 1f);

        var pixels = Render(SIZE, SIZE);

        // Cell (0, 0) spans 0..1 in x and y: pixels 50..60 across, 40..50 down.
        Assert.Equal(new Rectangle(50, 40, 10, 10), pixels.Bounds(c => c.G > 200));
        // White tile times map colour (1, 1, 0.5) times light (0.5, 1, 1).
        Assert.True(Near(pixels[55, 45], new EngineColor(0.5f, 1f, 0.5f, 1f)), $"{pixels[55, 45]}");
        // The red cell colour joins the same product: (1, 0, 0) becomes (0.5, 0, 0).
        Assert.True(Near(pixels[25, 25], new EngineColor(0.5f, 0f, 0f, 1f)), $"{pixels[25, 25]}");
    }

    [Fact]
    public void A_cell_matrix_stretches_its_tile_about_the_cell_centre()
    {
        OrthoCamera(EngineColor.black);
        Tilemap tilemap = Map(out Tile tile);
        tilemap.SetTile(new Vector3Int(1, 1), tile);
        // Scaling about the centre (1.5, 1.5), pixel (65, 35), gives columns 55..75 and rows
        // 32..38. Scaling about the cell's corner would move the tile.
        tilemap.SetTransformMatrix(new Vector3Int(1, 1), Matrix4x4.CreateScale(2f, 0.6f, 1f));

        var pixels = Render(SIZE, SIZE);

        // Centre (1.5, 1.5), two units wide and 0.6 high.
        Assert.Equal(new Rectangle(55, 32, 20, 6), pixels.Bounds(c => c.R > 200));
    }
}
