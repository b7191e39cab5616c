/*
 * Turns JSON into object trees in two passes. ReadObject walks the tree, creating each object with
 * its transform, components and children, putting ids into m_ids and queuing component fields in
 * m_pending; ApplyFields then sets the queued fields, when the ids are all known. ReadPrefab and
 * ReadScene each make a reader for one text, so ids belong to that text alone. Format errors found
 * on the way are thrown as PrefabException, with the object path and field where they are known.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// Builds object trees from prefab and scene files (see docs/engine.md for the format). Trees are
/// built as assets: nothing wakes until they are instantiated or put in a scene.
/// </summary>
internal sealed class PrefabReader
{
    /// <summary>
    /// The keys known at each level, given to CheckKeys; a new key must be added here as well as
    /// where it is read.
    /// </summary>
    private static readonly string[] s_objectKeys = { "name", "id", "tag", "layer", "active", "transform", "components", "children" };
    private static readonly string[] s_componentKeys = { "type", "id", "fields" };
    /// <summary>
    /// Unlike the rect list below, this one has localPosition; a RectTransform is placed by
    /// anchoredPosition instead.
    /// </summary>
    private static readonly string[] s_transformKeys = { "type", "localPosition", "localRotation", "localEulerAngles", "localScale" };
    private static readonly string[] s_rectTransformKeys = { "type", "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "localRotation", "localEulerAngles", "localScale" };

    private readonly string m_resource;
    /// <summary>
    /// Objects and components share this table, so an id must be unique across both.
    /// </summary>
    private readonly Dictionary<long, EngineObject> m_ids = new();
    private readonly List<(Component component, JObject fields, string objectPath)> m_pending = new();
    private readonly SceneValues m_values;

    private PrefabReader(string resource)
    {
        m_resource = resource;
        // The lookup runs when a reference is read, not now, so it sees ids registered after this
        // constructor; an unknown id gives null.
        m_values = new SceneValues(resource, id => m_ids.TryGetValue(id, out EngineObject? found) ? found : null);
    }

    public static GameObject ReadPrefab(string json, string resource)
    {
        var reader = new PrefabReader(resource);
        JObject root = Parse(json, resource) as JObject ?? throw new PrefabException(resource, null, null, "a prefab file holds one object { ... }");
        GameObject go = reader.ReadObject(root, null, string.Empty);
        // Only now are all ids in the table, including those of objects further down the file.
        reader.ApplyFields();
        return go;
    }

    /// <summary>A scene file: {"name": "...", "objects": [ root objects ]}.</summary>
    public static (string name, List<GameObject> roots) ReadScene(string json, string resource)
    {
        // One reader serves all the roots, so a field in one root can refer to an object in
        // another, and no id may repeat among them.
        var reader = new PrefabReader(resource);
        JObject scene = Parse(json, resource) as JObject ?? throw new PrefabException(resource, null, null, "a scene file holds one object {\"name\": ..., \"objects\": [...]}");
        SceneValues.CheckKeys(scene, resource, null, null, "name", "objects");
        // Without a string name the file name up to its first dot is used:
        // "Scenes/Main.scene.json" gives "Main".
        string name = scene["name"]?.Type == JTokenType.String ? scene["name"]!.Value<string>()! : Path.GetFileName(resource).Split('.')[0];
        var roots = new List<GameObject>();
        foreach (JToken node in scene["objects"] as JArray ?? new JArray())
        {
            roots.Add(reader.ReadObject(node as JObject ?? throw new PrefabException(resource, null, null, $"each scene object is an object {{ ... }} (line {SceneValues.Line(node)})"), null, string.Empty));
        }
        reader.ApplyFields();
        return (name, roots);
    }

    private static JToken Parse(string json, string resource)
    {
        try
        {
            // Line info is loaded so that later errors can give line numbers. A repeated property
            // is an error, as otherwise the last one would quietly win.
            return JToken.Parse(json, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load, DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        }
        catch (JsonReaderException e)
        {
            throw new PrefabException(resource, null, null, $"not valid JSON at line {e.LineNumber}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. parent is null for a root; parentPath
    /// serves to build the object path shown in errors.
    /// </summary>
    private GameObject ReadObject(JObject node, Transform? parent, string parentPath)
    {
        string name = node["name"] is { Type: JTokenType.String } n ? n.Value<string>()! : "GameObject";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        SceneValues.CheckKeys(node, m_resource, path, null, s_objectKeys);
        var go = new GameObject(name, live: false);
        if (node["tag"] is { } tag)
        {
            go.tag = (string)m_values.Read(tag, typeof(string), path, "tag")!;
        }
        if (node["layer"] is { } layer)
        {
            go.layer = ReadLayer(layer, path);
        }
        if (node["active"] is { } active)
        {
            go.m_activeSelf = (bool)m_values.Read(active, typeof(bool), path, "active")!;
        }
        Register(node, go, path);
        if (node["transform"] is { } transform)
        {
            ReadTransform(go, transform as JObject ?? throw new PrefabException(m_resource, path, "transform", "expected an object"), path);
        }
        if (node["components"] is { } components)
        {
            foreach (JToken entry in components as JArray ?? throw new PrefabException(m_resource, path, "components", "expected an array"))
            {
                ReadComponent(go, entry as JObject ?? throw new PrefabException(m_resource, path, "components", $"each component is an object (line {SceneValues.Line(entry)})"), path);
            }
        }
        // Linked only after the transform and components are read, because those steps can swap
        // go.m_transform for a RectTransform. Both sides are set by hand and must agree: the
        // child's m_parent and the parent's m_children, which keeps the file's order.
        if (parent is not null)
        {
            go.m_transform.m_parent = parent;
            parent.m_children.Add(go.m_transform);
        }
        if (node["children"] is { } children)
        {
            foreach (JToken child in children as JArray ?? throw new PrefabException(m_resource, path, "children", "expected an array"))
            {
                ReadObject(child as JObject ?? throw new PrefabException(m_resource, path, "children", $"each child is an object (line {SceneValues.Line(child)})"), go.m_transform, path);
            }
        }
        return go;
    }

    private int ReadLayer(JToken layer, string path)
    {
        // A string is a layer name and anything else is read as a number, so "5" in quotes is
        // looked up as a name.
        if (layer.Type == JTokenType.String)
        {
            int index = LayerMask.NameToLayer(layer.Value<string>()!);
            return index >= 0 ? index : throw new PrefabException(m_resource, path, "layer", $"there is no layer named \"{layer.Value<string>()}\"");
        }
        int number = (int)m_values.Read(layer, typeof(int), path, "layer")!;
        return number is >= 0 and <= 31 ? number : throw new PrefabException(m_resource, path, "layer", $"a layer is 0 to 31, not {number}");
    }

    private void ReadTransform(GameObject go, JObject node, string path)
    {
        // A missing type means a plain Transform; a type that is not a string is an error.
        string type = node["type"] switch
        {
            null => nameof(Transform),
            JValue { Type: JTokenType.String } named => named.Value<string>()!,
            JToken other => throw new PrefabException(m_resource, path, "transform.type", $"a transform is \"Transform\" or \"RectTransform\", not {other.ToString(Formatting.None)}"),
        };
        if (type == nameof(RectTransform))
        {
            go.AddComponent<RectTransform>();
        }
        else if (type != nameof(Transform))
        {
            throw new PrefabException(m_resource, path, "transform.type", $"a transform is \"Transform\" or \"RectTransform\", not \"{type}\"");
        }
        // Fetched after AddComponent, as go.m_transform may by then be a RectTransform.
        Transform t = go.m_transform;
        SceneValues.CheckKeys(node, m_resource, path, "transform", t is RectTransform ? s_rectTransformKeys : s_transformKeys);
        // A missing key keeps the current value, which is how the defaults left out by
        // PrefabFile.Write come back.
        T Get<T>(string key, T fallback) => node[key] is { } token ? (T)m_values.Read(token, typeof(T), path, "transform." + key)! : fallback;
        if (t is RectTransform rt)
        {
            rt.anchorMin = Get("anchorMin", rt.anchorMin);
            rt.anchorMax = Get("anchorMax", rt.anchorMax);
            rt.pivot = Get("pivot", rt.pivot);
            rt.sizeDelta = Get("sizeDelta", rt.sizeDelta);
            rt.anchoredPosition = Get("anchoredPosition", rt.anchoredPosition);
        }
        else
        {
            t.localPosition = Get("localPosition", t.localPosition);
        }
        // The angles go first and localRotation second, so the quaternion wins when both are
        // given. With angles alone, the fallback below reads back the rotation they produced.
        if (node["localEulerAngles"] is not null)
        {
            t.localEulerAngles = Get("localEulerAngles", System.Numerics.Vector3.Zero);
        }
        t.localRotation = Get("localRotation", t.localRotation);
        t.localScale = Get("localScale", t.localScale);
    }

    private void ReadComponent(GameObject go, JObject node, string path)
    {
        SceneValues.CheckKeys(node, m_resource, path, "components", s_componentKeys);
        string typeName = node["type"] is JValue { Type: JTokenType.String } named && named.Value<string>() is { Length: > 0 } name
            ? name
            : throw new PrefabException(m_resource, path, "components", $"a component needs a \"type\" (line {SceneValues.Line(node)})");
        Type? type;
        // An ambiguous type name makes Find throw; the error is wrapped to say which object asked
        // for it.
        try
        {
            type = ComponentRegistry.Find(typeName);
        }
        catch (System.Reflection.AmbiguousMatchException e)
        {
            throw new PrefabException(m_resource, path, typeName, e.Message, e);
        }
        if (type is null)
        {
            throw new PrefabException(m_resource, path, typeName, $"unknown component type \"{typeName}\" (line {SceneValues.Line(node)})");
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new PrefabException(m_resource, path, typeName, "the transform goes in the object's \"transform\", not in its components");
        }
        // Required components are added first, and only if the object has none yet, so one listed
        // earlier in the file is reused. Those added here carry no id or fields from the file.
        foreach (Type required in ComponentTypeInfo.Get(type).requiredComponents)
        {
            if (go.GetComponent(required) is null)
            {
                go.AddComponent(required);
            }
        }
        Component component = go.AddComponent(type);
        Register(node, component, path);
        if (node["fields"] is { } fields)
        {
            m_pending.Add((component, fields as JObject ?? throw new PrefabException(m_resource, path, typeName + ".fields", "expected an object"), path));
        }
    }

    /// <summary>
    /// Without an id nothing is recorded; with one, it must be new to the file, as a second use
    /// would make references ambiguous.
    /// </summary>
    private void Register(JObject node, EngineObject target, string path)
    {
        if (node["id"] is not { } idToken)
        {
            return;
        }
        long id = (long)m_values.Read(idToken, typeof(long), path, "id")!;
        if (!m_ids.TryAdd(id, target))
        {
            throw new PrefabException(m_resource, path, "id", $"the id {id} is used twice (line {SceneValues.Line(idToken)})");
        }
    }

    /// <summary>Fields are set after every object exists, so references can point anywhere in the file, in the order the type declares them.</summary>
    private void ApplyFields()
    {
        foreach ((Component component, JObject fields, string path) in m_pending)
        {
            Type type = component.GetType();
            SceneMember[] members = SceneMember.Of(type);
            // The names are checked before any field of this component is set, so a misspelt one
            // stops the read instead of being ignored.
            foreach (JProperty p in fields.Properties())
            {
                if (!members.Any(m => m.name == p.Name))
                {
                    throw new PrefabException(m_resource, path, $"{type.Name}.{p.Name}",
                        $"unknown field \"{p.Name}\" of {type.Name} (line {SceneValues.Line(p)}); its fields: {string.Join(", ", members.Select(m => m.name))}");
                }
            }
            foreach (SceneMember member in members)
            {
                // A field not in the file keeps the value the component had when added. A JSON
                // null is still a token here, so it goes to Read rather than being skipped.
                if (fields[member.name] is { } token)
                {
                    member.Set(component, m_values.Read(token, member.type, path, $"{type.Name}.{member.name}"));
                }
            }
        }
    }
}
