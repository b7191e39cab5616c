namespace Brimvale.Engine.SceneManagement;

/// <summary>
/// The loaded scene and the objects kept across scene loads. Loading a scene replaces every root
/// object except the kept ones.
/// </summary>
public static class SceneManager
{
    public const string PERSISTENT_SCENE_NAME = "DontDestroyOnLoad";

    private static int s_nextHandle;
    private static Action? s_pendingLoad;
    private static SceneData s_active = NewScene("Untitled", string.Empty);
    private static SceneData s_persistent = NewScene(PERSISTENT_SCENE_NAME, string.Empty);

    /// <summary>Raised after a scene has been loaded and its objects have woken.</summary>
    public static event Action<Scene>? sceneLoaded;

    internal static SceneData ActiveSceneData => s_active;

    public static Scene GetActiveScene() => new(s_active);

    internal static void AddRoot(SceneData scene, GameObject go)
    {
        go.m_scene = scene;
        scene.roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        go.m_scene?.roots.Remove(go);
        go.m_scene = null;
    }

    /// <summary>Root objects of the loaded scene, then the kept ones.</summary>
    internal static IEnumerable<GameObject> AllRootObjects()
    {
        List<GameObject> active = s_active.roots;
        for (int i = 0; i < active.Count; i++)
        {
            yield return active[i];
        }
        List<GameObject> persistent = s_persistent.roots;
        for (int i = 0; i < persistent.Count; i++)
        {
            yield return persistent[i];
        }
    }

    internal static void MoveToPersistent(EngineObject target)
    {
        GameObject go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can be kept across scene loads.", nameof(target)),
        };
        if (!go.m_live || go.m_destroyed)
        {
            return;
        }
        if (go.m_transform.m_parent is not null)
        {
            Debug.LogWarning($"DontDestroyOnLoad only works for root objects: '{go.name}' has a parent, so its root is kept.");
            go = go.m_transform.root.gameObject;
        }
        if (go.m_scene == s_persistent)
        {
            return;
        }
        RemoveRoot(go);
        AddRoot(s_persistent, go);
    }

    /// <summary>Destroys the loaded scene's root objects at once and starts a new, empty scene of this name.</summary>
    internal static SceneData ReplaceActive(string name, string path)
    {
        SceneData old = s_active;
        foreach (GameObject root in old.roots.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
        old.isLoaded = false;
        s_active = NewScene(name, path);
        return s_active;
    }

    /// <summary>Carries out a scene load asked for during the frame; it happens after the frame's destroys.</summary>
    internal static void RunPendingLoad()
    {
        if (s_pendingLoad is { } load)
        {
            s_pendingLoad = null;
            load();
        }
    }

    internal static void RaiseSceneLoaded(SceneData scene) => sceneLoaded?.Invoke(new Scene(scene));

    private static SceneData NewScene(string name, string path) => new(name, path, ++s_nextHandle);

    /// <summary>Drops every object without callbacks, for a clean engine between tests.</summary>
    internal static void Reset()
    {
        foreach (SceneData scene in new[] { s_active, s_persistent })
        {
            var all = new List<GameObject>();
            foreach (GameObject root in scene.roots)
            {
                Lifecycle.Collect(root, all);
            }
            foreach (GameObject go in all)
            {
                foreach (Component c in go.m_components)
                {
                    c.m_destroyed = true;
                }
                go.m_destroyed = true;
            }
            scene.roots.Clear();
            scene.isLoaded = false;
        }
        s_active = NewScene("Untitled", string.Empty);
        s_persistent = NewScene(PERSISTENT_SCENE_NAME, string.Empty);
        sceneLoaded = null;
        s_pendingLoad = null;
    }
}
