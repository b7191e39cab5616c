/*
 * Lua chunks place and colour tiles on a Tilemap under a Grid with cells of 4 units, and C# checks
 * the result. The constructor starts the script host and hands over the grid, the map and a tile
 * as globals, which the chunks use by name. One test works with members open to scripts, the other
 * expects a Lua error from members that are not.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Tilemaps;
using Brimvale.Game.Tests.Script;

namespace Brimvale.Game.Tests.Scene;

public sealed class TilemapScriptTests : IDisposable
{
    private readonly ScriptHost m_host = ScriptHost.Start();
    private readonly Tilemap m_map;

    public TilemapScriptTests()
    {
        var grid = new GameObject("Grid").AddComponent<Grid>();
        grid.cellSize = new Vector3(4f, 4f, 0f);
        var ground = new GameObject("Ground");
        ground.transform.SetParent(grid.transform);
        m_map = ground.AddComponent<Tilemap>();
        m_host.Lua.SetGlobal("grid", grid);
        m_host.Lua.SetGlobal("map", m_map);
        m_host.Lua.SetGlobal("tile", new Tile());
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Scripts_place_tiles_by_the_cell_under_a_world_point()
    {
        m_host.Run("""
            local cell = grid:WorldToCell(CS.System.Numerics.Vector3(9, -1, 0))
            map:SetTile(cell, tile)
            map.color = CS.Brimvale.Engine.Color(1, 0, 0, 1)
            """);
        // Cells round down: 9 / 4 = 2.25 gives column 2 and -1 / 4 = -0.25 gives row -1. Rounding
        // toward zero would give row 0.
        Assert.True(m_map.HasTile(new Vector3Int(2, -1)));
        Assert.Equal(Color.red, m_map.color);
        // Lua integers arrive as long and are narrowed to int so that they equal the expected
        // values. The single tile in column 2 makes xMin 2 and the width 1.
        Assert.Equal([true, 2, 1], m_host.Run("return map:HasTile(CS.Brimvale.Engine.Vector3Int(2, -1, 0)), map.cellBounds.xMin, map.cellBounds.size.x").Select(v => v is long l ? (object)(int)l : v));
    }

    [Theory]
    [InlineData("return map.tileCount")]
    [InlineData("map:SetColor(CS.Brimvale.Engine.Vector3Int(0, 0, 0), CS.Brimvale.Engine.Color(1, 1, 1, 1))")]
    [InlineData("return grid:GetCellCenterWorld(CS.Brimvale.Engine.Vector3Int(0, 0, 0))")]
    public void Members_outside_the_lists_stay_hidden(string chunk)
    {
        // The message is checked too, so a chunk that fails for another reason does not pass.
        var error = Assert.Throws<Scripting.LuaException>(() => m_host.Run(chunk));
        Assert.Contains("is not exposed to scripts", error.LuaMessage);
    }
}
