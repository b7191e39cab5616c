using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;

namespace Brimvale.Script;

/// <summary>
/// Small operations for the scripts: hierarchy search, transform setters taking three numbers,
/// conversions between world, screen and UI points, matrices, and the debug overlays. Colours and
/// digests, value-change hooks, materials, rendering and capture live in the other parts of this class.
/// </summary>
public static partial class UnityHelper
{
    /// <summary>The x, y, z of the last transform setter call.</summary>
    public static Vector3 v3 = Vector3.Zero;

    public static Transform? FindTheChild(GameObject? goParent, string childName, bool recursively)
    {
        if (goParent is null || !goParent)
        {
            return null;
        }
        return FindIn(goParent.transform, childName, recursively);
    }

    public static GameObject? FindTheChildGo(GameObject? goParent, string childName, bool recursively) =>
        FindTheChild(goParent, childName, recursively)?.gameObject;

    public static Component? GetTheChildComponent(GameObject? goParent, string childName, string type) =>
        FindTheChild(goParent, childName, true)?.GetComponent(type);

    public static T? GetTheChildComponent<T>(GameObject? goParent, string childName) where T : class =>
        FindTheChild(goParent, childName, true)?.GetComponent<T>();

    public static void AddChildToParent(Transform parentTrs, Transform childTrs, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(childTrs);
        if (!worldPositionStays)
        {
            childTrs.localPosition = Vector3.Zero;
            childTrs.localScale = Vector3.One;
            childTrs.localEulerAngles = Vector3.Zero;
        }
        childTrs.SetParent(parentTrs, worldPositionStays);
    }

    public static int SetSiblingIndex(Transform transform, int index)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.SetSiblingIndex(index);
        return transform.GetSiblingIndex();
    }

    /// <summary>The object's component of the type named <paramref name="classType"/>, added when it has none.</summary>
    public static Component AddComponent(string classType, GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent(classType) ?? obj.AddComponent(ComponentType(classType));
    }

    public static void RemoveComponent(string classType, GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent(classType) is { } component)
        {
            EngineObject.Destroy(component);
        }
    }

    public static void SetTransPosition(Transform transform, float x, float y, float z) => Checked(transform).position = Store(x, y, z);

    public static void SetTransLocalPosition(Transform transform, float x, float y, float z) => Checked(transform).localPosition = Store(x, y, z);

    public static void SetTransRotation(Transform transform, float x, float y, float z) => Checked(transform).eulerAngles = Store(x, y, z);

    public static void SetTransLocalRotation(Transform transform, float x, float y, float z) => Checked(transform).localEulerAngles = Store(x, y, z);

    public static void SetTransScale(Transform transform, float x, float y, float z) => Checked(transform).localScale = Store(x, y, z);

    /// <summary>Sets the UI anchored position to (x, y); z is ignored.</summary>
    public static void SetTransAnchoredPosition(Transform transform, float x, float y, float z)
    {
        Store(x, y, z);
        if (Checked(transform) is not RectTransform rect)
        {
            throw new ArgumentException($"'{transform.name}' has no UI rect, so it has no anchored position.", nameof(transform));
        }
        rect.anchoredPosition = new Vector2(v3.X, v3.Y);
    }

    public static void SetGameObjectPosition(GameObject gameObject, float x, float y, float z) => SetTransPosition(TransformOf(gameObject), x, y, z);

    public static void SetGameObjectLocalPosition(GameObject gameObject, float x, float y, float z) => SetTransLocalPosition(TransformOf(gameObject), x, y, z);

    public static void SetGameObjectRotation(GameObject gameObject, float x, float y, float z) => SetTransRotation(TransformOf(gameObject), x, y, z);

    public static void SetGameObjectLocalRotation(GameObject gameObject, float x, float y, float z) => SetTransLocalRotation(TransformOf(gameObject), x, y, z);

    public static void SetGameObjectScale(GameObject gameObject, float x, float y, float z) => SetTransScale(TransformOf(gameObject), x, y, z);

    /// <summary>The world point in the plane of <paramref name="rt"/> under a screen point.</summary>
    public static Vector3 ScreenPointToUIPoint(RectTransform rt, Vector2 screenPoint, Camera? uiCamera)
    {
        RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screenPoint, uiCamera, out Vector3 world);
        return world;
    }

    public static Vector2 UIPointToScreenPoint(Vector3 worldPoint, Camera? uiCamera) => RectTransformUtility.WorldToScreenPoint(uiCamera, worldPoint);

    public static bool IsScreenInRect(RectTransform rt, Vector2 screenPoint, Camera? uiCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, uiCamera);

    public static Vector2 ScreenPointToLocalPointInRectangle(Camera? uiCamera, RectTransform rect, Vector2 screenPos)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPos, uiCamera, out Vector2 local);
        return local;
    }

    /// <summary>Places UI over a world object: the point of <paramref name="rt"/>'s plane that <paramref name="targetCamera"/> shows where <paramref name="currentCamera"/> shows the world point.</summary>
    public static Vector3 WorldPointToUIPoint(Vector3 worldPoint, Camera currentCamera, Camera? targetCamera, RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(currentCamera);
        Vector3 screen = currentCamera.WorldToScreenPoint(worldPoint);
        return ScreenPointToUIPoint(rt, new Vector2(screen.X, screen.Y), targetCamera);
    }

    public static Matrix4x4 Matrix4x4TRS(Vector3 translation, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);

    public static Matrix4x4 Matrix4x4Rotate(Quaternion rotation) => Matrix4x4.CreateFromQuaternion(rotation);

    public static Matrix4x4 Matrix4x4Offset(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>The UI event system's selected object; none without an event system.</summary>
    public static GameObject? GetCurPointGameObject() => EventSystem.current?.currentSelectedGameObject;

    /// <summary>Whether the first touch, just begun or moving, is over a UI element. The mouse is not considered.</summary>
    public static bool IsPointOverUI()
    {
        EventSystem? events = EventSystem.current;
        if (events is null || Input.touchCount == 0)
        {
            return false;
        }
        Touch touch = Input.GetTouch(0);
        if (touch.phase is not (TouchPhase.Began or TouchPhase.Moved))
        {
            return false;
        }
        return events.IsPointerOverGameObject(touch.fingerId);
    }

    public static byte[] FromBase64String(string str) => Convert.FromBase64String(str);

    public static int PlayerPrefsGetInt(string key) => PlayerPrefs.GetInt(key, 0);

    /// <summary>Shows or hides the frame-rate overlay on <paramref name="trans"/>'s object (added when missing).</summary>
    public static void ShowFps(Transform? trans, bool enable)
    {
        if (trans is null || !trans)
        {
            return;
        }
        UIFPS fps = trans.GetComponent<UIFPS>() ?? trans.gameObject.AddComponent<UIFPS>();
        fps.enabled = enable;
    }

    /// <summary>Shows one line of coloured text at the bottom left, over everything.</summary>
    public static void ShowUseInfo(int size, string color, string info)
    {
        GameObject canvas = GameDefine.UICanvas;
        UseInfoUI useInfo = canvas.GetComponent<UseInfoUI>() ?? canvas.AddComponent<UseInfoUI>();
        useInfo.SetInfo(color, size, info);
    }

    /// <summary>Always false, as the script contract fixes it; scripts must not rely on it to find assets:
    /// whether a path exists is the asset manager's answer when they load it.</summary>
    public static bool CheckAssetPath(string path) => false;

    /// <summary>Does nothing: it keeps engine types the scripts reach by name in the build.</summary>
    public static void AvoidStrip()
    {
    }

    private static Transform? FindIn(Transform parent, string childName, bool recursively)
    {
        Transform? found = parent.Find(childName);
        if (found is not null || !recursively)
        {
            return found;
        }
        for (int i = 0; i < parent.childCount; i++)
        {
            found = FindIn(parent.GetChild(i), childName, true);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static Type ComponentType(string name) =>
        ComponentRegistry.Find(name) ?? throw new ArgumentException($"There is no component type named '{name}'.", nameof(name));

    private static Vector3 Store(float x, float y, float z)
    {
        v3 = new Vector3(x, y, z);
        return v3;
    }

    private static Transform Checked(Transform transform) =>
        transform is null || !transform ? throw new ArgumentNullException(nameof(transform), "The transform is none or destroyed.") : transform;

    private static Transform TransformOf(GameObject gameObject) =>
        gameObject is null || !gameObject ? throw new ArgumentNullException(nameof(gameObject), "The object is none or destroyed.") : gameObject.transform;
}
