namespace Brimvale.Engine;

/// <summary>A box of whole cells: from <see cref="position"/> (included) to position + size (excluded).</summary>
public readonly record struct BoundsInt(Vector3Int position, Vector3Int size)
{
    public int xMin => position.x;

    public int yMin => position.y;

    public int zMin => position.z;

    public int xMax => position.x + size.x;

    public int yMax => position.y + size.y;

    public int zMax => position.z + size.z;

    public Vector3Int min => position;

    public Vector3Int max => position + size;

    public bool Contains(Vector3Int cell) =>
        cell.x >= xMin && cell.x < xMax && cell.y >= yMin && cell.y < yMax && cell.z >= zMin && cell.z < zMax;
}
