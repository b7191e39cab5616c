/*
 * Checks the mapping between world positions and grid cells, and how a Tilemap stores tiles,
 * bounds and per-cell overrides. The constructor builds a fresh grid for each test, with the map's
 * object as its child. The tests then change cells and read the results straight away, without
 * running a frame.
 */
using System.Numerics;
using Brimvale.Engine.Tilemaps;

namespace Brimvale.Engine.Tests.Tilemaps;

public sealed class TilemapTests : EngineTest
{
    private readonly Grid m_grid;
    private readonly Tilemap m_map;

    public TilemapTests()
    {
        m_grid = new GameObject("Grid").AddComponent<Grid>();
        // Cells are 2 wide and 1 high, starting at x 10. So x 11.9 gives 1.9 / 2 = 0.95, cell 0,
        // while 9.9 gives -0.05, which must round down to -1 and not towards 0.
        m_grid.cellSize = new Vector3(2f, 1f, 0f);
        m_grid.transform.position = new Vector3(10f, 0f, 0f);
        var ground = new GameObject("Ground");
        ground.transform.SetParent(m_grid.transform);
        m_map = ground.AddComponent<Tilemap>();
    }

    [Theory]
    [InlineData(10f, 0f, 0, 0)]
    [InlineData(11.9f, 0.9f, 0, 0)]
    [InlineData(12f, 1f, 1, 1)]
    [InlineData(9.9f, -0.1f, -1, -1)]
    public void World_positions_fall_in_the_cell_around_them(float x, float y, int cellX, int cellY)
    {
        Assert.Equal(new Vector3Int(cellX, cellY), m_grid.WorldToCell(new Vector3(x, y, 0f)));
        Vector3 corner = m_grid.CellToWorld(new Vector3Int(cellX, cellY));
        Assert.Equal(new Vector3(10f + 2f * cellX, cellY, 0f), corner);
    }

    [Fact]
    public void Tiles_are_set_tested_and_cleared_and_the_bounds_hold_them_all()
    {
        var grass = new Tile { color = Color.green };
        m_map.SetTile(new Vector3Int(-2, 3), grass);
        m_map.SetTile(new Vector3Int(4, -1), grass);
        Assert.True(m_map.HasTile(new Vector3Int(-2, 3)));
        Assert.Same(grass, m_map.GetTile(new Vector3Int(4, -1)));
        Assert.Null(m_map.GetTile(Vector3Int.zero));
        // Columns -2 to 4 and rows -1 to 3 count both ends: 4 + 2 + 1 = 7 wide and 3 + 1 + 1 = 5
        // high.
        Assert.Equal(new BoundsInt(new Vector3Int(-2, -1, 0), new Vector3Int(7, 5, 1)), m_map.cellBounds);
        Assert.Equal(Color.green, m_map.GetColor(new Vector3Int(-2, 3)));

        // Setting null removes the tile, and the bounds shrink to the one that is left.
        m_map.SetTile(new Vector3Int(4, -1), null);
        Assert.Equal(new BoundsInt(new Vector3Int(-2, 3, 0), new Vector3Int(1, 1, 1)), m_map.cellBounds);
        m_map.ClearAllTiles();
        Assert.Equal(0, m_map.tileCount);
        Assert.Equal(default, m_map.cellBounds);
    }

    [Fact]
    public void Cell_colours_and_matrices_stay_until_a_refresh_takes_them_from_the_tiles_again()
    {
        var tile = new Tile();
        var cell = new Vector3Int(1, 1);
        m_map.SetTile(cell, tile);
        m_map.SetColor(cell, Color.red);
        m_map.SetTransformMatrix(cell, Matrix4x4.CreateScale(2f));
        // The cell keeps its own red until the refresh, which also drops the matrix set on it.
        tile.color = Color.blue;
        Assert.Equal(Color.red, m_map.GetColor(cell));
        m_map.RefreshAllTiles();
        Assert.Equal(Color.blue, m_map.GetColor(cell));
        Assert.Equal(Matrix4x4.Identity, m_map.GetTransformMatrix(cell));
    }

    [Fact]
    public void Walking_an_area_visits_only_its_tiles_whether_the_map_is_dense_or_sparse()
    {
        var tile = new Tile();
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                m_map.SetTile(new Vector3Int(x, y), tile);
            }
        }
        // One far tile stretches the bounds to 1001 by 1001 cells for only 101 tiles.
        m_map.SetTile(new Vector3Int(1000, 1000), tile);
        var seen = new List<Vector3Int>();
        // The area spans 8 to 12 on both axes, but tiles end at 9. The expected order has x
        // running fastest within each row.
        m_map.ForEachTileIn(new BoundsInt(new Vector3Int(8, 8, 0), new Vector3Int(5, 5, 1)), (p, _, _, _) => seen.Add(p));
        Assert.Equal([new(8, 8), new(9, 8), new(8, 9), new(9, 9)], seen);
        seen.Clear();
        m_map.ForEachTileIn(new BoundsInt(new Vector3Int(-5, -5, 0), new Vector3Int(2000, 2000, 1)), (p, _, _, _) => seen.Add(p));
        Assert.Equal(101, seen.Count);
    }
}
