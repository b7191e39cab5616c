using System.Numerics;
using Brimvale.Engine.SceneManagement;

namespace Brimvale.Engine;

/// <summary>
/// Base of everything that lives in a scene or is loaded as an asset. A destroyed object compares
/// equal to null and converts to false, so "destroyed counts as none" holds wherever it is checked.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;

    private readonly int m_instanceId = Interlocked.Increment(ref s_nextInstanceId);
    private string m_name = string.Empty;

    /// <summary>True once the object has really been destroyed (not merely scheduled).</summary>
    internal bool m_destroyed;

    /// <summary>True while the object waits in the end-of-frame destroy queue.</summary>
    internal bool m_destroyScheduled;

    public virtual string name
    {
        get => m_name;
        set => m_name = value ?? string.Empty;
    }

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int GetInstanceID() => m_instanceId;

    /// <summary>True while the object is alive (not destroyed).</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.m_destroyed;

    public static bool operator ==(EngineObject? x, EngineObject? y)
    {
        bool xNone = x is null || x.m_destroyed;
        bool yNone = y is null || y.m_destroyed;
        if (xNone || yNone)
        {
            return xNone && yNone;
        }
        return ReferenceEquals(x, y);
    }

    public static bool operator !=(EngineObject? x, EngineObject? y) => !(x == y);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && m_destroyed;

    public override int GetHashCode() => m_instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Releases what an asset holds when it is destroyed (pixels, render targets).</summary>
    internal virtual void OnAssetDestroyed()
    {
    }

    /// <summary>A copy of an asset for Instantiate; null when this kind of object cannot be copied.</summary>
    internal virtual EngineObject? CopyAsset() => null;

    /// <summary>Copies an object: a game object with its whole hierarchy, or a component's game object (returning the copied component).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => ObjectCloner.Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => ObjectCloner.Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>Destroys the object at the end of the current frame (its children with it).</summary>
    public static void Destroy(EngineObject? obj) => Lifecycle.ScheduleDestroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delay"/> seconds of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Lifecycle.ScheduleDestroy(obj, delay);

    /// <summary>Destroys the object now. Prefer <see cref="Destroy(EngineObject?)"/> inside frame callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Lifecycle.DestroyNow(obj);

    /// <summary>Keeps a root object (or the root of a component's object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target) => SceneManager.MoveToPersistent(target);

    /// <summary>The first live, active object of type T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : EngineObject =>
        (T?)FindObjectOfType(typeof(T), includeInactive);

    public static EngineObject? FindObjectOfType(Type type, bool includeInactive = false)
    {
        foreach (GameObject root in SceneManager.AllRootObjects())
        {
            EngineObject? found = FindIn(root.transform, type, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every live, active object of type T in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : EngineObject
    {
        var result = new List<T>();
        foreach (GameObject root in SceneManager.AllRootObjects())
        {
            CollectIn(root.transform, includeInactive, result);
        }
        return result.ToArray();
    }

    private static EngineObject? FindIn(Transform t, Type type, bool includeInactive)
    {
        GameObject go = t.gameObject;
        if (!includeInactive && !go.activeInHierarchy)
        {
            return null;
        }
        if (type.IsInstanceOfType(go))
        {
            return go;
        }
        foreach (Component c in go.m_components)
        {
            if (type.IsInstanceOfType(c) && !c.m_destroyed && (includeInactive || c is not Behaviour b || b.enabled))
            {
                return c;
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            EngineObject? found = FindIn(t.GetChild(i), type, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectIn<T>(Transform t, bool includeInactive, List<T> result) where T : EngineObject
    {
        GameObject go = t.gameObject;
        if (!includeInactive && !go.activeInHierarchy)
        {
            return;
        }
        if (go is T g)
        {
            result.Add(g);
        }
        foreach (Component c in go.m_components)
        {
            if (c is T tc && !c.m_destroyed && (includeInactive || c is not Behaviour b || b.enabled))
            {
                result.Add(tc);
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            CollectIn(t.GetChild(i), includeInactive, result);
        }
    }
}
