/*
 * Ties a part to the game object that owns it and passes name, tag and component lookups on to
 * that object. Attach sets the owner; until then, members that go through gameObject throw.
 * Lookups therefore start from the whole object and can return the very component they were called
 * on.
 */
namespace Brimvale.Engine;

/// <summary>A part of a game object. Components are made only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? m_gameObject;

    public GameObject gameObject => m_gameObject ?? throw new InvalidOperationException($"The component {GetType().Name} is not on a game object.");

    public virtual Transform transform => gameObject.m_transform;

    /// <summary>
    /// The name belongs to the game object, so renaming one component renames the object and all
    /// its components. Unattached, reading gives an empty string while writing throws.
    /// </summary>
    public override string name
    {
        get => m_gameObject?.name ?? string.Empty;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    /// <summary>
    /// GameObject calls this before listing the component, so code that finds it there can already
    /// reach its owner.
    /// </summary>
    internal void Attach(GameObject owner) => m_gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);

    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}
