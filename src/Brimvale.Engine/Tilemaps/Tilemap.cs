using System.Numerics;

namespace Brimvale.Engine.Tilemaps;

/// <summary>
/// Tiles in the cells of the parent grid. Each cell keeps its own colour and matrix, taken from the tile
/// when it is set; <see cref="RefreshAllTiles"/> takes them again from the tiles.
/// </summary>
public sealed class Tilemap : Behaviour
{
    private readonly Dictionary<Vector3Int, Cell> m_cells = [];
    private BoundsInt? m_bounds;

    [SerializeField]
    public Color color { get; set; } = Color.white;

    /// <summary>The grid in this object or a parent, or null.</summary>
    public GridLayout? layoutGrid => GetComponentInParent<GridLayout>();

    /// <summary>The smallest box of cells holding every tile.</summary>
    public BoundsInt cellBounds => m_bounds ??= Measure();

    public int tileCount => m_cells.Count;

    /// <summary>Counts changes to the cells, so that drawing can tell when to rebuild.</summary>
    public int version { get; private set; }

    public Tile? GetTile(Vector3Int position) => m_cells.TryGetValue(position, out Cell cell) ? cell.Tile : null;

    public bool HasTile(Vector3Int position) => m_cells.ContainsKey(position);

    /// <summary>Puts a tile in a cell; null empties the cell.</summary>
    public void SetTile(Vector3Int position, Tile? tile)
    {
        if (tile is null)
        {
            m_cells.Remove(position);
        }
        else
        {
            m_cells[position] = new Cell(tile, tile.color, tile.transform);
        }
        Changed();
    }

    public Color GetColor(Vector3Int position) => m_cells.TryGetValue(position, out Cell cell) ? cell.Color : Color.white;

    public void SetColor(Vector3Int position, Color value) => Update(position, cell => cell with { Color = value });

    public Matrix4x4 GetTransformMatrix(Vector3Int position) => m_cells.TryGetValue(position, out Cell cell) ? cell.Matrix : Matrix4x4.Identity;

    public void SetTransformMatrix(Vector3Int position, Matrix4x4 transform) => Update(position, cell => cell with { Matrix = transform });

    /// <summary>Takes every cell's colour and matrix from its tile again.</summary>
    public void RefreshAllTiles()
    {
        foreach (Vector3Int position in m_cells.Keys.ToArray())
        {
            Tile tile = m_cells[position].Tile;
            m_cells[position] = new Cell(tile, tile.color, tile.transform);
        }
        Changed();
    }

    public void ClearAllTiles()
    {
        m_cells.Clear();
        Changed();
    }

    /// <summary>Calls <paramref name="visit"/> for every tile in the cells of <paramref name="area"/> (z ignored).</summary>
    public void ForEachTileIn(BoundsInt area, Action<Vector3Int, Tile, Color, Matrix4x4> visit)
    {
        BoundsInt used = cellBounds;
        int xMin = Math.Max(area.xMin, used.xMin), xMax = Math.Min(area.xMax, used.xMax);
        int yMin = Math.Max(area.yMin, used.yMin), yMax = Math.Min(area.yMax, used.yMax);
        if ((long)(xMax - xMin) * (yMax - yMin) > m_cells.Count)
        {
            // A sparse map: walk the tiles instead of the cells.
            foreach ((Vector3Int position, Cell cell) in m_cells)
            {
                if (position.x >= xMin && position.x < xMax && position.y >= yMin && position.y < yMax)
                {
                    visit(position, cell.Tile, cell.Color, cell.Matrix);
                }
            }
            return;
        }
        for (int y = yMin; y < yMax; y++)
        {
            for (int x = xMin; x < xMax; x++)
            {
                var position = new Vector3Int(x, y, 0);
                if (m_cells.TryGetValue(position, out Cell cell))
                {
                    visit(position, cell.Tile, cell.Color, cell.Matrix);
                }
            }
        }
    }

    private void Update(Vector3Int position, Func<Cell, Cell> change)
    {
        if (m_cells.TryGetValue(position, out Cell cell))
        {
            m_cells[position] = change(cell);
            version++;
        }
    }

    private void Changed()
    {
        m_bounds = null;
        version++;
    }

    private BoundsInt Measure()
    {
        if (m_cells.Count == 0)
        {
            return default;
        }
        int xMin = int.MaxValue, yMin = int.MaxValue, zMin = int.MaxValue, xMax = int.MinValue, yMax = int.MinValue, zMax = int.MinValue;
        foreach (Vector3Int p in m_cells.Keys)
        {
            (xMin, yMin, zMin) = (Math.Min(xMin, p.x), Math.Min(yMin, p.y), Math.Min(zMin, p.z));
            (xMax, yMax, zMax) = (Math.Max(xMax, p.x), Math.Max(yMax, p.y), Math.Max(zMax, p.z));
        }
        return new BoundsInt(new Vector3Int(xMin, yMin, zMin), new Vector3Int(xMax - xMin + 1, yMax - yMin + 1, zMax - zMin + 1));
    }

    private readonly record struct Cell(Tile Tile, Color Color, Matrix4x4 Matrix);
}
