/*
 * Turns a GameObject tree into indented JSON, and hands the reading of such JSON to PrefabReader.
 * Writing takes two passes. WriteObject first walks the tree, and its calls back to the Reference
 * function record which objects and components are referred to. Write then uses Find to locate the
 * JSON node of each of those and adds its id, so nodes that nothing refers to stay without one.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// Reads and writes prefab files: JSON object trees with their components' scene data (see
/// docs/engine.md). <see cref="Resources.Load{T}"/> reads built-in prefabs with this.
/// </summary>
public static class PrefabFile
{
    /// <summary>Builds the tree of a prefab file as a template (nothing wakes until it is instantiated). <paramref name="resource"/> names it in errors.</summary>
    public static GameObject Read(string json, string resource)
    {
        ArgumentNullException.ThrowIfNull(json);
        return PrefabReader.ReadPrefab(json, resource);
    }

    /// <summary>
    /// Writes an object tree. References inside the tree become ids; assets become their resource
    /// paths; a reference to anything else is an error naming the field. Values equal to a new
    /// component's are left out.
    /// </summary>
    public static string Write(GameObject root, string resource = "prefab")
    {
        ArgumentNullException.ThrowIfNull(root);
        // Keys match by identity, whatever equality the engine's objects define.
        var ids = new Dictionary<EngineObject, long>(ReferenceEqualityComparer.Instance);
        var all = new List<GameObject>();
        Lifecycle.Collect(root, all);
        foreach (GameObject go in all)
        {
            // The count is read before the entry is added, so ids run 1, 2, 3 in the order Collect
            // gives.
            ids[go] = ids.Count + 1;
        }
        var referenced = new HashSet<long>();
        var componentIds = new Dictionary<Component, long>(ReferenceEqualityComparer.Instance);
        // Gives the id to write for a reference and notes that it was used, or null for an object
        // outside the tree, which leaves the value to SceneValues.Write.
        long? Reference(EngineObject obj, Type declared)
        {
            switch (obj)
            {
                case GameObject go when ids.TryGetValue(go, out long id):
                    referenced.Add(id);
                    return id;
                case Component c when ids.TryGetValue(c.gameObject, out long goId):
                    // An object's id is enough when looking up the declared type on that object
                    // finds this very component. With two components of one type on an object, the
                    // one GetComponent returns is written as the object's id and the other needs
                    // an id of its own.
                    if (ReferenceEquals(c.gameObject.GetComponent(declared), c))
                    {
                        referenced.Add(goId);
                        return goId;
                    }
                    if (!componentIds.TryGetValue(c, out long cid))
                    {
                        // Component ids start at 1000001, which keeps them apart from object ids
                        // in a tree of up to a million objects. A component met again keeps its
                        // first id.
                        cid = componentIds[c] = 1_000_000 + componentIds.Count + 1;
                    }
                    return cid;
                default:
                    return null;
            }
        }
        // This must run before the loops below, because writing the fields is what fills
        // referenced and componentIds.
        JObject tree = WriteObject(root, string.Empty, Reference, resource);
        // Ids go only on objects something refers to.
        foreach (GameObject go in all)
        {
            if (referenced.Contains(ids[go]))
            {
                Find(tree, go, root)["id"] = ids[go];
            }
        }
        foreach ((Component c, long id) in componentIds)
        {
            JObject node = Find(tree, c.gameObject, root);
            int index = c.gameObject.m_components.Where(x => x is not Transform).ToList().IndexOf(c);
            ((JObject)((JArray)node["components"]!)[index])["id"] = id;
        }
        return tree.ToString(Formatting.Indented);
    }

    private static JObject WriteObject(GameObject go, string parentPath, Func<EngineObject, Type, long?> reference, string resource)
    {
        // Names are joined from the root down, as in "Body/Arm", to tell SceneValues.Write which
        // object a field belongs to.
        string path = parentPath.Length == 0 ? go.name : parentPath + "/" + go.name;
        var node = new JObject { ["name"] = go.name };
        if (go.tag != Tags.Untagged)
        {
            node["tag"] = go.tag;
        }
        if (go.layer != 0)
        {
            // A layer without a name is written as its number.
            node["layer"] = LayerMask.LayerToName(go.layer) is { Length: > 0 } layerName ? layerName : go.layer;
        }
        if (!go.activeSelf)
        {
            node["active"] = false;
        }
        node["transform"] = WriteTransform(go.m_transform);
        var components = new JArray();
        foreach (Component c in go.m_components)
        {
            // The transform has its own node, so it is not repeated among the components.
            if (c is Transform || c.m_destroyed)
            {
                continue;
            }
            Type type = c.GetType();
            var fields = new JObject();
            // A new instance supplies the default values to compare with. Its parameterless
            // constructor runs here, public or not, and a type without one makes the write throw.
            object fresh = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (SceneMember member in SceneMember.Of(type))
            {
                object? value = member.Get(c);
                if (SameAsDefault(value, member.Get(fresh)))
                {
                    continue;
                }
                // For an array or a generic type such as List<Camera>, the declared type handed to
                // the reference lookup is that of the element, here Camera.
                fields[member.name] = SceneValues.Write(value, member.type, obj => reference(obj, member.type.IsArray ? member.type.GetElementType()! : member.type.IsGenericType ? member.type.GetGenericArguments()[0] : member.type), path, $"{type.Name}.{member.name}", resource);
            }
            var entry = new JObject { ["type"] = ComponentRegistry.NameOf(type) };
            if (fields.Count > 0)
            {
                entry["fields"] = fields;
            }
            components.Add(entry);
        }
        if (components.Count > 0)
        {
            node["components"] = components;
        }
        if (go.m_transform.childCount > 0)
        {
            var children = new JArray();
            foreach (Transform child in go.m_transform.m_children)
            {
                children.Add(WriteObject(child.gameObject, path, reference, resource));
            }
            node["children"] = children;
        }
        return node;
    }

    private static JObject WriteTransform(Transform t)
    {
        var node = new JObject();
        // Only vectors and quaternions pass through here, so the reference lookup can always
        // answer null.
        JToken Value(object value, Type type) => SceneValues.Write(value, type, _ => null, string.Empty, "transform", string.Empty);
        if (t is RectTransform rt)
        {
            node["type"] = nameof(RectTransform);
            node["anchorMin"] = Value(rt.anchorMin, typeof(System.Numerics.Vector2));
            node["anchorMax"] = Value(rt.anchorMax, typeof(System.Numerics.Vector2));
            node["pivot"] = Value(rt.pivot, typeof(System.Numerics.Vector2));
            node["anchoredPosition"] = Value(rt.anchoredPosition, typeof(System.Numerics.Vector2));
            node["sizeDelta"] = Value(rt.sizeDelta, typeof(System.Numerics.Vector2));
        }
        else
        {
            node["localPosition"] = Value(t.localPosition, typeof(System.Numerics.Vector3));
        }
        // Rotation and scale are left out at identity and one, while the position is written even
        // when zero.
        if (t.localRotation != System.Numerics.Quaternion.Identity)
        {
            node["localRotation"] = Value(t.localRotation, typeof(System.Numerics.Quaternion));
        }
        if (t.localScale != System.Numerics.Vector3.One)
        {
            node["localScale"] = Value(t.localScale, typeof(System.Numerics.Vector3));
        }
        return node;
    }

    /// <summary>
    /// Lists count as equal only when both are empty, because Equals would compare arrays and lists
    /// by identity. A PolygonCollider2D with its four starting points untouched therefore still has
    /// them written.
    /// </summary>
    private static bool SameAsDefault(object? value, object? fresh)
    {
        if (value is System.Collections.IList a && fresh is System.Collections.IList b)
        {
            return a.Count == 0 && b.Count == 0;
        }
        return Equals(value, fresh);
    }

    /// <summary>
    /// Climbs from the object to the root stacking sibling indexes, then follows them back down
    /// through the "children" arrays. For the third child of the root's first child it stacks 2,
    /// then 0, and descends through 0, then 2. The object must lie under root, or the climb runs
    /// past the top.
    /// </summary>
    private static JObject Find(JObject tree, GameObject go, GameObject root)
    {
        var chain = new Stack<int>();
        for (Transform t = go.m_transform; t != root.m_transform; t = t.m_parent!)
        {
            chain.Push(t.GetSiblingIndex());
        }
        JObject node = tree;
        while (chain.Count > 0)
        {
            node = (JObject)((JArray)node["children"]!)[chain.Pop()];
        }
        return node;
    }
}
