/*
 * Copies a game object tree, or a single asset, for Instantiate. CopyTree builds the objects and
 * bare components and records each pair of source and copy in a map; CopySceneData then fills in
 * the component data, using the map to redirect references. Place puts the copy into the scene or
 * under a parent, and Lifecycle.GoLive comes last, so Awake sees finished data and the final pose.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Engine.SceneManagement;

namespace Brimvale.Engine;

/// <summary>
/// Instantiate: copies a game object tree with its components' scene data. References to objects
/// inside the copied tree point at their copies; references outside it (assets, other objects) stay.
/// </summary>
internal static class ObjectCloner
{
    public const string CLONE_SUFFIX = "(Clone)";

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position = null, Quaternion? rotation = null)
        where T : EngineObject
    {
        if (original is null || original.m_destroyed)
        {
            throw new ArgumentException("The object to instantiate is null or has been destroyed.", nameof(original));
        }
        GameObject? source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        // Neither a game object nor a component, so it is an asset, which copies itself; a null
        // result means the type does not support it.
        if (source is null)
        {
            return (T)(original.CopyAsset() ?? throw new NotSupportedException($"Objects of type {original.GetType().Name} cannot be instantiated."));
        }
        // Compares keys by identity, whatever equality the objects define.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy = CopyTree(source, map);
        // Only the top object gets the suffix: "Crate" becomes "Crate(Clone)", and a copy of that
        // "Crate(Clone)(Clone)".
        copy.name = source.name + CLONE_SUFFIX;
        CopySceneData(map);
        Place(copy, source, parent, worldPositionStays);
        // Applied after Place, so an explicit position or rotation wins over the pose chosen
        // there.
        if (position is { } p)
        {
            copy.m_transform.position = p;
        }
        if (rotation is { } r)
        {
            copy.m_transform.rotation = r;
        }
        // Under a parent that is not live the copy stays dormant too, and no callbacks run.
        if (parent is null || parent.gameObject.m_live)
        {
            Lifecycle.GoLive(copy);
        }
        // Returns the counterpart of what was passed in: given a component, the same component on
        // the copy.
        return (T)map[original];
    }

    /// <summary>Copies a tree without making it live: the prefab and scene readers build on this too.</summary>
    internal static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(source.name, live: false)
        {
            tag = source.tag,
            layer = source.layer,
        };
        copy.m_activeSelf = source.m_activeSelf;
        // Done before the pose is copied and the map filled, as both must use the copy's final
        // transform.
        if (source.m_transform is RectTransform)
        {
            copy.AddComponent<RectTransform>();
        }
        copy.m_transform.CopyPoseFrom(source.m_transform);
        map[source] = copy;
        map[source.m_transform] = copy.m_transform;
        foreach (Component c in source.m_components)
        {
            if (c is Transform || c.m_destroyed)
            {
                continue;
            }
            // Accepts a non-public constructor. The component is attached by hand and holds just
            // its constructor's values until CopySceneData runs.
            var component = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            component.Attach(copy);
            copy.m_components.Add(component);
            map[c] = component;
        }
        foreach (Transform child in source.m_transform.m_children)
        {
            GameObject childCopy = CopyTree(child.gameObject, map);
            childCopy.m_transform.m_parent = copy.m_transform;
            copy.m_transform.m_children.Add(childCopy.m_transform);
        }
        return copy;
    }

    /// <summary>
    /// A separate pass after the whole tree exists, because a component may refer to an object that
    /// is copied after it.
    /// </summary>
    private static void CopySceneData(Dictionary<EngineObject, EngineObject> map)
    {
        foreach ((EngineObject from, EngineObject to) in map)
        {
            if (from is Component and not Transform)
            {
                foreach (SceneMember member in SceneMember.Of(from.GetType()))
                {
                    member.Set(to, CopyValue(member.Get(from), map));
                }
            }
        }
    }

    /// <summary>
    /// Copies containers deeply but shares engine objects from outside the tree: an array holding a
    /// child of the source and a material becomes a new array with the child's copy and the same
    /// material. The map covers engine objects alone, so two fields sharing one list end up with
    /// separate lists.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out EngineObject? mapped) ? mapped : obj;
            case string:
                return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (object? item in list)
                    {
                        copy.Add(CopyValue(item, map));
                    }
                    return copy;
                }
        }
        Type type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            object copy = Activator.CreateInstance(type, nonPublic: true)!;
            // Fields left out by FieldsOfValue keep what the constructor gave them.
            foreach (var field in SceneMember.FieldsOfValue(type))
            {
                field.SetValue(copy, CopyValue(field.GetValue(value), map));
            }
            return copy;
        }
        // Anything else, delegates included, is shared with the source.
        return value;
    }

    private static void Place(GameObject copy, GameObject source, Transform? parent, bool worldPositionStays)
    {
        Transform t = copy.m_transform;
        if (parent is null)
        {
            // A root has no parent to add to its pose, so the world pose becomes the local one.
            // Otherwise the local pose from CopyTree stands.
            if (source.m_live && source.m_transform.m_parent is not null)
            {
                // A copy of a child object becomes a root where the original is in the world.
                t.localPosition = source.m_transform.position;
                t.localRotation = source.m_transform.rotation;
                t.localScale = source.m_transform.lossyScale;
            }
            SceneManager.AddRoot(SceneManager.ActiveSceneData, copy);
            return;
        }
        t.m_parent = parent;
        parent.m_children.Add(t);
        t.SetDirty();
        // With an unrotated, unscaled parent at x = 10 and a source at world x = 3, the copy stays
        // at 3, which is local -7. Without the flag it keeps the source's local pose under the new
        // parent. A source that is not live has its local pose taken as the world pose.
        if (worldPositionStays)
        {
            t.position = source.m_live ? source.m_transform.position : source.m_transform.localPosition;
            t.rotation = source.m_live ? source.m_transform.rotation : source.m_transform.localRotation;
        }
    }
}
