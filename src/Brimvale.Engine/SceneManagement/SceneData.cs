namespace Brimvale.Engine.SceneManagement;

/// <summary>The state behind a <see cref="Scene"/> handle: its name and its root objects in sibling order.</summary>
internal sealed class SceneData
{
    public SceneData(string name, string path, int handle)
    {
        this.name = name;
        this.path = path;
        this.handle = handle;
    }

    public string name { get; }
    public string path { get; }
    public int handle { get; }
    public bool isLoaded { get; set; } = true;
    public List<GameObject> roots { get; } = new();
}
