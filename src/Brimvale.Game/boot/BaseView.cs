using Brimvale.Engine;

namespace Brimvale.Boot;

/// <summary>A UI panel owned by the host: a named object under the UI canvas, made from a built-in prefab when missing.</summary>
public class BaseView
{
    protected GameObject? m_UIObj;

    /// <summary>Built-in resource path of the view's template.</summary>
    public virtual string? Path => null;

    /// <summary>Scene-object name of the view.</summary>
    public virtual string? Name => null;

    /// <summary>The view's root object: found under the UI canvas, or made from <see cref="Path"/> on first use.</summary>
    public virtual GameObject UIObj
    {
        get
        {
            if (m_UIObj == null)
            {
                m_UIObj = FindOrCreate();
            }
            return m_UIObj;
        }
    }

    public static T CreateView<T>()
        where T : BaseView, new()
    {
        var view = new T();
        view.Init();
        return view;
    }

    public virtual void Init()
    {
    }

    public virtual void Show() => UIObj.SetActive(true);

    public virtual void Hide() => UIObj.SetActive(false);

    /// <summary>Destroys the panel; a later <see cref="UIObj"/> read makes it again.</summary>
    public virtual void Close() => EngineObject.Destroy(UIObj);

    public virtual bool IsActive() => UIObj.activeSelf;

    /// <summary>A direct child of that name first, then a depth-first search through the children.</summary>
    public static Transform? FindDescendant(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.name == name)
            {
                return child;
            }
        }
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform? found = FindDescendant(parent.GetChild(i), name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The component of a descendant, with an error naming the view and the child when either is missing.</summary>
    protected T FindComponent<T>(string childName)
        where T : Component
    {
        Transform child = FindDescendant(UIObj.transform, childName)
            ?? throw new InvalidDataException($"The view \"{Name}\" ({Path}) has no child \"{childName}\".");
        return child.GetComponent<T>()
            ?? throw new InvalidDataException($"The child \"{childName}\" of the view \"{Name}\" ({Path}) has no {typeof(T).Name}.");
    }

    private GameObject FindOrCreate()
    {
        string name = Name ?? throw new InvalidOperationException($"{GetType().Name} has no Name.");
        Transform canvas = GameDefine.UICanvas.transform;
        Transform? found = FindDescendant(canvas, name);
        if (found != null)
        {
            return found.gameObject;
        }
        string path = Path ?? throw new InvalidOperationException($"{GetType().Name} has no Path to build its panel from.");
        GameObject panel = EngineObject.Instantiate(GameDefine.LoadBuiltIn(path), canvas);
        panel.name = name;
        panel.transform.localPosition = System.Numerics.Vector3.Zero;
        panel.transform.localScale = System.Numerics.Vector3.One;
        panel.transform.localRotation = System.Numerics.Quaternion.Identity;
        return panel;
    }
}
