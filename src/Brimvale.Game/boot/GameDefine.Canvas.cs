/*
 * Supplies the two lasting roots the UI hangs on, a camera rig and a canvas, both made from
 * built-in prefabs. Init comes before the first UICanvas read that has to build a canvas, because
 * CreateUICanvas needs a main camera with an overlay camera stacked on it. The canvas is then
 * cached in m_UICanvas, and BaseView finds or creates its panels beneath it.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Boot;

public static partial class GameDefine
{
    public const string CAMERAS_PREFAB = "Prefabs/Cameras";
    public const string UI_CANVAS_PREFAB = "Prefabs/UICanvas";
    public const string UI_CANVAS_NAME = "UICanvas";
    public const string UI_SORTING_LAYER = "UI";

    internal static GameObject? m_UICanvas;

    /// <summary>The UI canvas: the scene's own object named "UICanvas", or one made from the built-in prefab.</summary>
    public static GameObject UICanvas
    {
        get
        {
            if (m_UICanvas == null)
            {
                // A canvas found in the scene is used as it stands; only CreateUICanvas sets the
                // camera, sorting layer and DontDestroyOnLoad.
                m_UICanvas = GameObject.Find(UI_CANVAS_NAME) ?? CreateUICanvas();
            }
            return m_UICanvas;
        }
    }

    /// <summary>Builds the camera rig from its built-in prefab; it lives for the whole process.</summary>
    public static void Init()
    {
        GameObject cameras = EngineObject.Instantiate(LoadBuiltIn(CAMERAS_PREFAB));
        cameras.name = "Cameras";
        EngineObject.DontDestroyOnLoad(cameras);
    }

    private static GameObject CreateUICanvas()
    {
        GameObject canvasObject = EngineObject.Instantiate(LoadBuiltIn(UI_CANVAS_PREFAB));
        canvasObject.name = UI_CANVAS_NAME;
        Canvas canvas = canvasObject.GetComponent<Canvas>()
            ?? throw new InvalidDataException($"The built-in resource \"{UI_CANVAS_PREFAB}\" has no Canvas on its root.");
        Camera main = Camera.main
            ?? throw new InvalidOperationException($"The UI canvas needs the main camera of \"{CAMERAS_PREFAB}\": call GameDefine.Init() first.");
        if (main.cameraStack.Count == 0)
        {
            throw new InvalidDataException($"The main camera of \"{CAMERAS_PREFAB}\" has no overlay camera for the UI.");
        }
        // The check above guarantees index 0 exists; with several overlay cameras, the first one
        // renders the UI.
        canvas.worldCamera = main.cameraStack[0];
        canvas.sortingLayerName = UI_SORTING_LAYER;
        EngineObject.DontDestroyOnLoad(canvasObject);
        return canvasObject;
    }

    /// <summary>
    /// Throws instead of returning null, so callers can pass the result straight to Instantiate.
    /// </summary>
    internal static GameObject LoadBuiltIn(string path) =>
        Engine.Resources.Load<GameObject>(path) ?? throw new FileNotFoundException($"The built-in resource \"{path}\" is missing from {Engine.Resources.root}.");
}
