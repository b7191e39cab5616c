/*
 * Models a scene object as a list of components around one transform, whose parent and child links
 * form the hierarchy. The constructor attaches the transform first and, for a live object,
 * registers it as a root of the active scene. Component and activity changes on live objects are
 * reported to Lifecycle, while objects that are not live change their own data without it.
 * Searches walk the component list and then the child transforms depth first, and the static ones
 * start from the roots SceneManager supplies.
 */
using System.Numerics;
using Brimvale.Engine.SceneManagement;

namespace Brimvale.Engine;

/// <summary>A scene object: a name, tag, layer and active state, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform sits at index 0: the constructor adds it first and AddTransform replaces it in
    /// place. Destroyed components can still be listed, so lookups test m_destroyed.
    /// </summary>
    internal readonly List<Component> m_components = new(2);
    internal Transform m_transform;
    internal bool m_activeSelf = true;
    internal bool m_activeInHierarchy;

    /// <summary>False for prefab assets and copies under construction: no lifecycle calls run for them.</summary>
    internal bool m_live;

    /// <summary>Set while the object and its children go through their last callbacks.</summary>
    internal bool m_beingDestroyed;

    /// <summary>The scene a root object belongs to (children take their root's).</summary>
    internal SceneData? m_scene;

    /// <summary>For a prefab asset: the resource path it was loaded from.</summary>
    internal string? m_resourcePath;

    private string m_tag = Tags.Untagged;
    private int m_layer;

    /// <summary>Creates an active root object in the active scene.</summary>
    public GameObject(string name) : this(name, live: true)
    {
    }

    /// <summary>Creates an active root object and adds the given component types.</summary>
    public GameObject(string name, params Type[] components) : this(name, live: true)
    {
        // The object is already live here, so Lifecycle hears of each component in turn, before
        // the next one exists.
        foreach (Type type in components)
        {
            AddComponent(type);
        }
    }

    public GameObject() : this("New Game Object")
    {
    }

    internal GameObject(string name, bool live)
    {
        this.name = name;
        m_transform = new Transform();
        // The transform needs its owner before AddRoot, since code that walks from a root reaches
        // objects through their transforms.
        m_transform.Attach(this);
        m_components.Add(m_transform);
        m_live = live;
        if (live)
        {
            SceneManager.AddRoot(SceneManager.ActiveSceneData, this);
            m_activeInHierarchy = true;
        }
    }

    public Transform transform => m_transform;

    public GameObject gameObject => this;

    public string tag
    {
        get => m_tag;
        // Null and empty both become the untagged value, so m_tag is never null and CompareTag
        // with null is false.
        set => m_tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    /// <summary>The layer index, 0 to 31.</summary>
    public int layer
    {
        get => m_layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is an index from 0 to 31.");
            }
            m_layer = value;
        }
    }

    public bool activeSelf => m_activeSelf;

    /// <summary>Active itself and all its parents; only such objects take part in frames.</summary>
    public bool activeInHierarchy => m_live ? m_activeInHierarchy : m_activeSelf;

    /// <summary>
    /// Read from the topmost ancestor, because a child's own m_scene is not the one that counts.
    /// </summary>
    public Scene scene => new(m_transform.root.gameObject.m_scene);

    public bool CompareTag(string tag) => string.Equals(m_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (m_activeSelf == value)
        {
            return;
        }
        // Stored before Lifecycle is called, so the update sees the new value. An object that is
        // not live just keeps the flag.
        m_activeSelf = value;
        if (m_live && !m_destroyed)
        {
            Lifecycle.UpdateActiveState(this);
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Requirements are added first, then the component is created, attached, listed and, on a live
    /// object, announced. That order lets its first callbacks find both its owner and the
    /// components it depends on.
    /// </summary>
    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"Cannot add {componentType.FullName} to '{name}': it is not a concrete component type.", nameof(componentType));
        }
        // An object has exactly one transform, so a transform type replaces or returns the present
        // one instead of adding to the list.
        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            return AddTransform(componentType);
        }
        foreach (Type required in ComponentTypeInfo.Get(componentType).requiredComponents)
        {
            // A component already present satisfies the requirement, also when it is of a derived
            // type. The recursive call brings in the requirements of the requirement.
            if (GetComponent(required) is null)
            {
                AddComponent(required);
            }
        }
        // Needs a public parameterless constructor, which runs before Attach, so gameObject throws
        // if used inside it.
        var component = (Component)Activator.CreateInstance(componentType)!;
        component.Attach(this);
        m_components.Add(component);
        if (m_live)
        {
            Lifecycle.OnComponentAdded(component);
        }
        return component;
    }

    /// <summary>
    /// Three outcomes: a plain transform is exchanged for a RectTransform, a transform that already
    /// fits is returned as it is, and anything else throws.
    /// </summary>
    private Component AddTransform(Type componentType)
    {
        if (componentType == typeof(RectTransform) && m_transform is not RectTransform)
        {
            var rect = new RectTransform();
            rect.Attach(this);
            // Read before TakeOver and written back afterwards, so the object keeps its local
            // position through the exchange.
            Vector3 local = m_transform.m_localPosition;
            rect.TakeOver(m_transform);
            rect.localPosition = local;
            // References still held to the old transform now compare equal to null. Both
            // m_transform and index 0 must then point at the new one, or lookups would disagree
            // with the transform property.
            m_transform.m_destroyed = true;
            m_transform = rect;
            m_components[0] = rect;
            return rect;
        }
        // Asking for a plain Transform on an object with a RectTransform ends here and returns the
        // RectTransform.
        if (componentType.IsInstanceOfType(m_transform))
        {
            return m_transform;
        }
        throw new ArgumentException($"'{name}' already has a {m_transform.GetType().Name}; it cannot take a {componentType.Name} too.", nameof(componentType));
    }

    /// <summary>
    /// Returns the first match in list order, which is the order of adding. T may be an interface,
    /// since the test is made on the instance.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in m_components)
        {
            if (c is T t && !c.m_destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in m_components)
        {
            if (type.IsInstanceOfType(c) && !c.m_destroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Finds a component by its type's short or full name, as scripts ask for it.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (Component c in m_components)
        {
            // Compares the exact runtime type, so unlike the other overloads a base class name
            // does not find a derived component.
            Type t = c.GetType();
            if (!c.m_destroyed && (t.Name == typeName || t.FullName == typeName))
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (Component c in m_components)
        {
            if (c is T t && !c.m_destroyed)
            {
                result.Add(t);
            }
        }
        return result.ToArray();
    }

    /// <summary>The first T on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    /// <summary>
    /// Checks this object before its children. The activity test is repeated at each level, so an
    /// inactive object hides its whole branch even in a prefab, where activeInHierarchy looks at
    /// the object's own flag alone.
    /// </summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        Component? own = GetComponent(type);
        if (own is not null)
        {
            return own;
        }
        foreach (Transform child in m_transform.m_children)
        {
            Component? found = child.gameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(includeInactive, result);
        return result.ToArray();
    }

    /// <summary>
    /// One list is shared by the whole recursion, so results come parent first, then each child's
    /// branch in sibling order.
    /// </summary>
    private void CollectInChildren<T>(bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        foreach (Component c in m_components)
        {
            if (c is T t && !c.m_destroyed)
            {
                result.Add(t);
            }
        }
        foreach (Transform child in m_transform.m_children)
        {
            child.gameObject.CollectInChildren(includeInactive, result);
        }
    }

    /// <summary>The first T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and climbs without testing activity, so components on
        // inactive ancestors are found too.
        for (Transform? t = m_transform; t is not null; t = t.m_parent)
        {
            T? found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// The first active object with this name in the loaded scenes. A name with '/' is a path from a
    /// root object ("Canvas/Panel/Button"); a leading '/' requires the first part to be a root.
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            string path = name.TrimStart('/');
            // For "Canvas/Panel/Button" this is 6: the root name is "Canvas" and "Panel/Button" is
            // left for the transform search. For "/Canvas" it is -1, and the root itself is the
            // answer.
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (GameObject root in SceneManager.AllRootObjects())
            {
                // Several roots may share a name, so a root that lacks the rest of the path does
                // not end the search.
                if (root.name != rootName || !root.activeInHierarchy)
                {
                    continue;
                }
                Transform? found = slash < 0 ? root.transform : root.transform.Find(path[(slash + 1)..]);
                // The root being active does not settle it, as an object further down the path may
                // be switched off.
                if (found is not null && found.gameObject.activeInHierarchy)
                {
                    return found.gameObject;
                }
            }
            return null;
        }
        foreach (GameObject root in SceneManager.AllRootObjects())
        {
            GameObject? found = FindByName(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Depth first, testing the object before its children. An inactive object ends its branch, as
    /// nothing below it can be active in the hierarchy.
    /// </summary>
    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy)
        {
            return null;
        }
        if (go.name == name)
        {
            return go;
        }
        foreach (Transform child in go.m_transform.m_children)
        {
            GameObject? found = FindByName(child.gameObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        // Collects all matches before taking the first, so it costs a full walk of the loaded
        // scenes even when the first root matches.
        GameObject[] all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (GameObject root in SceneManager.AllRootObjects())
        {
            CollectTagged(root, tag, result);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Adds matches parent first, which decides the object FindWithTag returns, and skips the
    /// branch below an inactive object.
    /// </summary>
    private static void CollectTagged(GameObject go, string tag, List<GameObject> result)
    {
        if (!go.activeInHierarchy)
        {
            return;
        }
        if (go.CompareTag(tag))
        {
            result.Add(go);
        }
        foreach (Transform child in go.m_transform.m_children)
        {
            CollectTagged(child.gameObject, tag, result);
        }
    }

    internal void ThrowIfDestroyed()
    {
        if (m_destroyed)
        {
            throw new InvalidOperationException($"The object '{name}' has been destroyed but you are still trying to use it.");
        }
    }
}
