/*
 * Converts between object trees and prefab JSON. Read hands the text to PrefabReader. Write works
 * in passes: it numbers the objects, builds the JSON with WriteObject while noting which objects
 * and components are referred to, then goes back through Find to insert ids on just those, and
 * finally tightens the layout with Compact. Ids are made afresh on each call and mean nothing
 * outside the text produced.
 */
using System.Text.RegularExpressions;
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
        var ids = new Dictionary<EngineObject, long>(ReferenceEqualityComparer.Instance);
        var all = new List<GameObject>();
        Lifecycle.Collect(root, all);
        foreach (GameObject go in all)
        {
            // The count is taken before the entry is added, so ids run 1, 2, 3 in the collected
            // order.
            ids[go] = ids.Count + 1;
        }
        var referenced = new HashSet<long>();
        var componentIds = new Dictionary<Component, long>(ReferenceEqualityComparer.Instance);
        // Gives the id to write for a reference and records that it is needed; null means the
        // target is not in this tree.
        long? Reference(EngineObject obj, Type declared)
        {
            switch (obj)
            {
                case GameObject go when ids.TryGetValue(go, out long id):
                    referenced.Add(id);
                    return id;
                case Component c when ids.TryGetValue(c.gameObject, out long goId):
                    // The object's id is enough when GetComponent for the declared type finds this
                    // very component. If it finds another, as with the second of two components of
                    // one type, this component gets an id of its own.
                    if (ReferenceEquals(c.gameObject.GetComponent(declared), c))
                    {
                        referenced.Add(goId);
                        return goId;
                    }
                    if (!componentIds.TryGetValue(c, out long cid))
                    {
                        // Component ids start at 1000001, away from the object ids that start at
                        // 1, because PrefabReader keeps both in one table and refuses duplicates.
                        cid = componentIds[c] = 1_000_000 + componentIds.Count + 1;
                    }
                    return cid;
                default:
                    return null;
            }
        }
        // Must run before the id passes below: writing the fields is what fills referenced and
        // componentIds.
        JObject tree = WriteObject(root, string.Empty, Reference, resource);
        // Ids go only on objects something refers to.
        foreach (GameObject go in all)
        {
            if (referenced.Contains(ids[go]))
            {
                Find(tree, go, root).Property("name")!.AddAfterSelf(new JProperty("id", ids[go]));
            }
        }
        // No filter is needed here, since a component gets an id only when something refers to it.
        foreach ((Component c, long id) in componentIds)
        {
            JObject node = Find(tree, c.gameObject, root);
            int index = c.gameObject.m_components.Where(x => x is not Transform).ToList().IndexOf(c);
            ((JObject)((JArray)node["components"]!)[index]).Property("type")!.AddAfterSelf(new JProperty("id", id));
        }
        return Compact(tree.ToString(Formatting.Indented));
    }

    private static JObject WriteObject(GameObject go, string parentPath, Func<EngineObject, Type, long?> reference, string resource)
    {
        string path = parentPath.Length == 0 ? go.name : parentPath + "/" + go.name;
        var node = new JObject { ["name"] = go.name };
        if (go.tag != Tags.Untagged)
        {
            node["tag"] = go.tag;
        }
        if (go.layer != 0)
        {
            // Layer names are preferred; a layer without a name is written as its number, and
            // PrefabReader accepts both.
            node["layer"] = LayerMask.LayerToName(go.layer) is { Length: > 0 } layerName ? layerName : go.layer;
        }
        if (!go.activeSelf)
        {
            node["active"] = false;
        }
        // Nothing is written for a plain Transform at its defaults, but a RectTransform has its
        // "type" at least.
        if (WriteTransform(go.m_transform) is { Count: > 0 } transform)
        {
            node["transform"] = transform;
        }
        var components = new JArray();
        foreach (Component c in go.m_components)
        {
            if (c is Transform || c.m_destroyed)
            {
                continue;
            }
            Type type = c.GetType();
            var fields = new JObject();
            // A new, unattached instance supplies the default values to compare with. The type
            // therefore needs a parameterless constructor, and its scene members must be readable
            // without a game object.
            object fresh = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (SceneMember member in SceneMember.Of(type))
            {
                object? value = member.Get(c);
                if (SameAsDefault(value, member.Get(fresh)))
                {
                    continue;
                }
                // References are looked up by element type: for Slider[] or List<Slider> the
                // declared type passed on is Slider.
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
            // Children are written without gaps and in list order, because Find later uses sibling
            // indexes as positions in this array.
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
        JToken Value(object value, Type type) => SceneValues.Write(value, type, _ => null, string.Empty, "transform", string.Empty);
        void Put<T>(string key, T value, T fallback)
        {
            if (!EqualityComparer<T>.Default.Equals(value, fallback))
            {
                node[key] = Value(value!, typeof(T));
            }
        }
        if (t is RectTransform rt)
        {
            var fresh = new RectTransform();
            // Written even when all else is default, as the reader makes a plain Transform when
            // the type is missing.
            node["type"] = nameof(RectTransform);
            Put("anchorMin", rt.anchorMin, fresh.anchorMin);
            Put("anchorMax", rt.anchorMax, fresh.anchorMax);
            Put("pivot", rt.pivot, fresh.pivot);
            Put("anchoredPosition", rt.anchoredPosition, fresh.anchoredPosition);
            Put("sizeDelta", rt.sizeDelta, fresh.sizeDelta);
        }
        else
        {
            Put("localPosition", t.localPosition, System.Numerics.Vector3.Zero);
        }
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

    // Number lists and references read best on one line: [0.5, 1.0], { "ref": 2 }.
    private static readonly Regex s_numberList = new(@"\[\s+((?:-?[\d.eE+-]+,\s+)*-?[\d.eE+-]+)\s+\]", RegexOptions.Compiled);
    private static readonly Regex s_reference = new(@"\{\s+(""ref"": \d+)\s+\}", RegexOptions.Compiled);

    private static string Compact(string json)
    {
        json = s_numberList.Replace(json, m => "[" + Regex.Replace(m.Groups[1].Value, @",\s+", ", ") + "]");
        return s_reference.Replace(json, m => "{ " + m.Groups[1].Value + " }");
    }

    private static bool SameAsDefault(object? value, object? fresh)
    {
        // Lists have no value equality, so two count as equal only when both are empty; a filled
        // list is written even if the new component has the same items.
        if (value is System.Collections.IList a && fresh is System.Collections.IList b)
        {
            return a.Count == 0 && b.Count == 0;
        }
        return Equals(value, fresh);
    }

    /// <summary>
    /// Finds the JSON node of an object by climbing to the root and noting sibling indexes, then
    /// walking down. For the first child of the root's third child it pushes 0 then 2, and pops
    /// them as children[2], children[0]. The object must lie under root.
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
