using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Rectangular cells laid out by the object's transform: cell (0, 0) starts at the object's origin.</summary>
public abstract class GridLayout : Behaviour
{
    [SerializeField]
    public Vector3 cellSize { get; set; } = new(1f, 1f, 0f);

    /// <summary>Space between neighbouring cells.</summary>
    [SerializeField]
    public Vector3 cellGap { get; set; }

    /// <summary>The world position of a cell's lower-left corner.</summary>
    public Vector3 CellToWorld(Vector3Int cellPosition) => transform.TransformPoint(CellToLocal(cellPosition));

    /// <summary>The cell a world position lies in.</summary>
    public Vector3Int WorldToCell(Vector3 worldPosition) => LocalToCell(transform.InverseTransformPoint(worldPosition));

    public Vector3 GetCellCenterWorld(Vector3Int cellPosition) => transform.TransformPoint(CellToLocal(cellPosition) + cellSize * 0.5f);

    public Vector3 CellToLocal(Vector3Int cellPosition) => new(
        cellPosition.x * (cellSize.X + cellGap.X),
        cellPosition.y * (cellSize.Y + cellGap.Y),
        cellPosition.z * (cellSize.Z + cellGap.Z));

    public Vector3Int LocalToCell(Vector3 localPosition) => new(
        Cell(localPosition.X, cellSize.X + cellGap.X),
        Cell(localPosition.Y, cellSize.Y + cellGap.Y),
        Cell(localPosition.Z, cellSize.Z + cellGap.Z));

    // A flat axis (no size) keeps every position in cell 0.
    private static int Cell(float position, float pitch) => pitch > 0f ? (int)MathF.Floor(position / pitch) : 0;
}
