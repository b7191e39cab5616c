namespace Brimvale.Engine.SceneManagement;

/// <summary>A handle to a loaded scene (or to the scene of objects kept across loads).</summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneData? m_data;

    internal Scene(SceneData? data) => m_data = data;

    public string name => m_data?.name ?? string.Empty;

    /// <summary>The scene file it was loaded from, or empty for a scene made in code.</summary>
    public string path => m_data?.path ?? string.Empty;

    public int handle => m_data?.handle ?? 0;

    public bool IsValid() => m_data is not null;

    public bool isLoaded => m_data is { isLoaded: true };

    public int rootCount => m_data?.roots.Count ?? 0;

    public GameObject[] GetRootGameObjects() => m_data?.roots.ToArray() ?? Array.Empty<GameObject>();

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public bool Equals(Scene other) => ReferenceEquals(m_data, other.m_data);
    public override bool Equals(object? obj) => obj is Scene other && Equals(other);
    public override int GetHashCode() => handle;
    public override string ToString() => name;
}
