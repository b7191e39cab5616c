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

    /// <summary>Where scene files live under the resources folder: "Scenes/&lt;name&gt;.scene.json".</summary>
    public const string SCENES_FOLDER = "Scenes";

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

    /// <summary>
    /// Loads the scene file "Scenes/&lt;name&gt;.scene.json" of the resources folder, replacing every
    /// root object except those kept across loads. Asked for during a frame, the load happens at
    /// the end of that frame; otherwise at once. A missing file is an error at the call; a file
    /// that cannot be read is an error at the call outside frames, and logged (keeping the old
    /// scene) at the end of a frame.
    /// </summary>
    public static void LoadScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        string relative = SCENES_FOLDER + "/" + sceneName + ".scene.json";
        string file = Path.Combine(Resources.root, relative);
        if (sceneName.Contains("..") || !File.Exists(file))
        {
            throw new ArgumentException($"There is no scene \"{sceneName}\": no file {file}.", nameof(sceneName));
        }
        if (!FrameLoop.inFrame)
        {
            Load(file, relative);
            return;
        }
        s_pendingLoad = () =>
        {
            try
            {
                Load(file, relative);
            }
            catch (PrefabException e)
            {
                Debug.LogException(e);
            }
        };
    }

    private static void Load(string file, string relative)
    {
        // Read first: a broken file leaves the current scene in place.
        (string name, List<GameObject> roots) = PrefabReader.ReadScene(File.ReadAllText(file), relative);
        SceneData scene = ReplaceActive(name, relative);
        foreach (GameObject root in roots)
        {
            AddRoot(scene, root);
        }
        foreach (GameObject root in roots)
        {
            Lifecycle.GoLive(root);
        }
        RaiseSceneLoaded(scene);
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
