using Brimvale.Engine;

namespace Brimvale.DialogueTasks;

/// <summary>The grid cells a piece of furniture takes, stands on and hangs from; read by the scripts.</summary>
public class FurnitureTileData : MonoBehaviour
{
    public float Height;
    public List<Vector2Int> placeList = [];
    public List<Vector2Int> platformList = [];
    public List<Vector2Int> wallList = [];
}
