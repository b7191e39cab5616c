/*
 * Converts between JSON tokens and typed values, guided by the declared .NET type and not by the
 * shape of the JSON. Read wraps the recursive ReadValue, which handles plain values itself, passes
 * engine objects to ReadObject and builds other classes field by field. ReadObject either resolves
 * an id through the function given to the constructor or turns to Resources for paths and inline
 * descriptions. Write goes the other way and takes its fields from the same
 * SceneMember.FieldsOfValue, so both directions agree on what is stored. The object path and field
 * path are passed down each call only so that errors can name the exact place.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// Scene data values in prefab and scene files, both ways: numbers, text, booleans, enums by name,
/// vectors, quaternions and rects as number arrays, colours as "#rrggbbaa" or arrays, lists as
/// arrays, [Serializable] classes as objects, references inside the file as {"ref": id} and assets
/// by resource path.
/// </summary>
internal sealed class SceneValues
{
    private readonly string m_resource;

    public SceneValues(string resource, Func<long, EngineObject?>? resolveReference = null)
    {
        m_resource = resource;
        resolve = resolveReference;
    }

    /// <summary>
    /// Finds an object of the same file by its id. It is null when values are read outside such a
    /// file, as in Resources.ReadSprite, and then each {"ref": id} is refused.
    /// </summary>
    private Func<long, EngineObject?>? resolve { get; }

    /// <summary>
    /// Names are compared exactly, including case. The reported field is the parent path plus the
    /// key, so key "rekt" under "sprite" gives "sprite.rekt", or just "rekt" when the field is
    /// null.
    /// </summary>
    public static void CheckKeys(JObject node, string resource, string? objectPath, string? field, params string[] allowed)
    {
        foreach (JProperty p in node.Properties())
        {
            if (!allowed.Contains(p.Name))
            {
                string at = field is null ? string.Empty : field + ".";
                throw new PrefabException(resource, objectPath, at + p.Name, $"unknown key \"{p.Name}\" (line {Line(p)}); allowed: {string.Join(", ", allowed)}");
            }
        }
    }

    /// <summary>
    /// The cast is needed because JToken implements IJsonLineInfo explicitly. A token built in code
    /// and not parsed carries no position and gives 0.
    /// </summary>
    public static int Line(JToken token) => ((Newtonsoft.Json.IJsonLineInfo)token).LineNumber;

    /// <summary>
    /// Turns conversion failures into a PrefabException with the place and line: 300 for a byte
    /// overflows in Convert.ChangeType and is reported as "expected a whole number". Nested items
    /// recurse through ReadValue, not through here, so such a failure inside a list is reported
    /// against the whole list's field.
    /// </summary>
    public object? Read(JToken token, Type type, string? objectPath, string field)
    {
        try
        {
            return ReadValue(token, type, objectPath, field);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw Fault(token, objectPath, field, $"expected {Describe(type)}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The order of the type tests matters: the last branch accepts any remaining type as a plain
    /// class with fields, so types with a form of their own must be handled before it.
    /// </summary>
    private object? ReadValue(JToken token, Type type, string? objectPath, string field)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (token.Type == JTokenType.Null)
        {
            // Only reference types and Nullable types can take a null; an int field with null is
            // an error and does not become 0.
            if (type.IsValueType && nullable is null)
            {
                throw Fault(token, objectPath, field, $"null is not {Describe(type)}");
            }
            return null;
        }
        // From here an int? is read exactly like an int, since the null case is already done.
        type = nullable ?? type;
        if (type == typeof(string))
        {
            return token.Type == JTokenType.String ? token.Value<string>() : throw Fault(token, objectPath, field, "expected a text in quotes");
        }
        if (type == typeof(bool))
        {
            return token.Type == JTokenType.Boolean ? token.Value<bool>() : throw Fault(token, objectPath, field, "expected true or false");
        }
        if (type.IsEnum)
        {
            // TryParse also accepts digits in quotes and returns values that have no name, so
            // IsDefined is needed to refuse text such as "99" for an enum without that value.
            // Names are case-sensitive.
            if (token.Type == JTokenType.String && Enum.TryParse(type, token.Value<string>(), false, out object? named) && Enum.IsDefined(type, named!))
            {
                return named;
            }
            // A bare integer is taken as it is, without the IsDefined test, so it can also carry a
            // value that has no name of its own.
            if (token.Type == JTokenType.Integer)
            {
                return Enum.ToObject(type, token.Value<long>());
            }
            throw Fault(token, objectPath, field, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (token.Type is not (JTokenType.Integer or JTokenType.Float))
            {
                throw Fault(token, objectPath, field, $"expected {Describe(type)}");
            }
            // Without this test Convert.ChangeType would round, turning 2.5 into 2. The token type
            // decides, so 2.0 is refused for an int as well.
            if (token.Type == JTokenType.Float && type != typeof(float) && type != typeof(double) && type != typeof(decimal))
            {
                throw Fault(token, objectPath, field, $"expected a whole number");
            }
            return Convert.ChangeType(((JValue)token).Value, type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2))
        {
            float[] v = Numbers(token, objectPath, field, 2);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            float[] v = Numbers(token, objectPath, field, 3);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            float[] v = Numbers(token, objectPath, field, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            float[] v = Numbers(token, objectPath, field, 4);
            // Rounded or hand-written numbers rarely have length one, which a rotation needs: [0,
            // 0, 0, 2] is read as (0, 0, 0, 1).
            return Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Rect))
        {
            float[] v = Numbers(token, objectPath, field, 4);
            return new Rect(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            Color color = ReadColor(token, objectPath, field);
            return type == typeof(Color) ? color : (Color32)color;
        }
        // Has to come before the class branch at the end, which would otherwise construct a new
        // engine object from fields instead of finding an existing one.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadObject(token, type, objectPath, field);
        }
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            JArray items = Items(token, objectPath, field);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                // The index goes into the field path, so a bad third item of "points" is reported
                // as "points[2]".
                array.SetValue(ReadValue(items[i], element, objectPath, $"{field}[{i}]"), i);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            JArray items = Items(token, objectPath, field);
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < items.Count; i++)
            {
                list.Add(ReadValue(items[i], element, objectPath, $"{field}[{i}]"));
            }
            return list;
        }
        if (token is not JObject fields)
        {
            throw Fault(token, objectPath, field, $"expected an object with the fields of {type.Name}");
        }
        // Non-public constructors are allowed. The value stays typed as object so that for a
        // struct each SetValue changes the same boxed copy, which is then returned.
        object value = Activator.CreateInstance(type, nonPublic: true)!;
        FieldInfo[] known = SceneMember.FieldsOfValue(type);
        CheckKeys(fields, m_resource, objectPath, field, known.Select(f => f.Name).ToArray());
        foreach (FieldInfo f in known)
        {
            // An absent key leaves whatever the constructor put in the field, while an explicit
            // null is passed on and either sets null or fails for a value type.
            if (fields[f.Name] is { } item)
            {
                f.SetValue(value, ReadValue(item, f.FieldType, objectPath, $"{field}.{f.Name}"));
            }
        }
        return value;
    }

    /// <summary>
    /// Accepts an id within the file, a resource path, or an inline description for Sprite and
    /// Material. The "ref" key is tested first, so an object that has it is never taken for a
    /// description.
    /// </summary>
    private EngineObject? ReadObject(JToken token, Type type, string? objectPath, string field)
    {
        if (token is JObject reference && reference.ContainsKey("ref"))
        {
            CheckKeys(reference, m_resource, objectPath, field, "ref");
            if (resolve is null || reference["ref"]!.Type != JTokenType.Integer)
            {
                throw Fault(token, objectPath, field, "a reference is {\"ref\": id} with the id of an object or component in the same file");
            }
            long id = reference["ref"]!.Value<long>();
            EngineObject target = resolve(id) ?? throw Fault(token, objectPath, field, $"no object or component has the id {id}");
            // The id may point at any part of a game object and is fitted to the field's type: a
            // GameObject field given a component's id gets the owner of that component, and a
            // component field given another component's id gets the matching one beside it. An
            // exact match is tried first, so an id that names one of several equal components
            // keeps its meaning.
            EngineObject? fitted = target switch
            {
                _ when type.IsInstanceOfType(target) => target,
                GameObject go when typeof(Component).IsAssignableFrom(type) => go.GetComponent(type),
                Component c when type == typeof(GameObject) => c.gameObject,
                Component c when typeof(Component).IsAssignableFrom(type) => c.gameObject.GetComponent(type),
                _ => null,
            };
            return fitted ?? throw Fault(token, objectPath, field, $"the object with id {id} ('{target.name}') has no {type.Name}");
        }
        if (token.Type == JTokenType.String)
        {
            // A missing asset throws here, unlike in Resources.Load, because a file that names it
            // cannot be read as intended without it.
            return Resources.LoadReferenced(token.Value<string>()!, type, m_resource, objectPath, field);
        }
        if (token is JObject description && type == typeof(Sprite))
        {
            return Resources.ReadSprite(description, m_resource, objectPath, field);
        }
        if (token is JObject materialDescription && type == typeof(Material))
        {
            return Resources.ReadMaterial(materialDescription, m_resource, objectPath, field);
        }
        throw Fault(token, objectPath, field, $"expected {{\"ref\": id}} or the resource path of a {type.Name}");
    }

    private Color ReadColor(JToken token, string? objectPath, string field)
    {
        if (token.Type == JTokenType.String)
        {
            return Color.TryParseHtml(token.Value<string>()!, out Color c) ? c : throw Fault(token, objectPath, field, "expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }
        JArray items = Items(token, objectPath, field);
        if (items.Count is not (3 or 4))
        {
            throw Fault(token, objectPath, field, "expected a colour [r, g, b] or [r, g, b, a] with values from 0 to 1");
        }
        // The count passed is the array's own, so only the check that each item is a number can
        // still fail. With three items alpha becomes 1: [1, 0.5, 0] is an opaque orange.
        float[] v = Numbers(token, objectPath, field, items.Count);
        return new Color(v[0], v[1], v[2], items.Count == 4 ? v[3] : 1f);
    }

    private float[] Numbers(JToken token, string? objectPath, string field, int count)
    {
        JArray items = Items(token, objectPath, field);
        // Item types are checked because Value<float>() would also convert text such as "1".
        if (items.Count != count || items.Any(i => i.Type is not (JTokenType.Integer or JTokenType.Float)))
        {
            throw Fault(token, objectPath, field, $"expected an array of {count} numbers");
        }
        return items.Select(i => i.Value<float>()).ToArray();
    }

    private JArray Items(JToken token, string? objectPath, string field) =>
        token as JArray ?? throw Fault(token, objectPath, field, "expected an array");

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw Fault(...)" inside
    /// expressions and the compiler knows that the path ends there.
    /// </summary>
    private PrefabException Fault(JToken token, string? objectPath, string field, string problem, Exception? inner = null) =>
        new(m_resource, objectPath, field, $"{problem} (line {Line(token)})", inner);

    /// <summary>
    /// Uses "when" guards because typeof is not a constant and cannot be a pattern.
    /// </summary>
    private static string Describe(Type type) => type switch
    {
        _ when type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) => "a whole number",
        _ when type == typeof(float) || type == typeof(double) => "a number",
        _ => $"a {type.Name}",
    };

    /// <summary>Writes a value; <paramref name="reference"/> turns an object inside the file into its id, or null when it is outside.</summary>
    public static JToken Write(object? value, Type type, Func<EngineObject, long?> reference, string objectPath, string field, string resource)
    {
        // Chooses by the value's runtime type; the declared type is needed only for the elements
        // of a list. Engine objects are matched before the field-by-field fallback below, so they
        // are written as references or paths and not as their contents.
        switch (value)
        {
            case null:
                return JValue.CreateNull();
            case string or bool or int or long or short or byte or float or double or decimal:
                return new JValue(value);
            case Enum e:
                return new JValue(e.ToString());
            case Vector2 v:
                return new JArray(v.X, v.Y);
            case Vector3 v:
                return new JArray(v.X, v.Y, v.Z);
            case Vector4 v:
                return new JArray(v.X, v.Y, v.Z, v.W);
            case Quaternion q:
                return new JArray(q.X, q.Y, q.Z, q.W);
            case Rect r:
                return new JArray(r.x, r.y, r.width, r.height);
            case Color c:
                Color32 bytes = c;
                // The short hex form is used only if the colour survives the trip through bytes. A
                // red of 0.5 lies between 127/255 and 128/255, so that colour is written as four
                // floats to keep its value.
                return (Color)bytes == c ? new JValue(c.ToHtml()) : new JArray(c.r, c.g, c.b, c.a);
            case Color32 c32:
                return new JValue(((Color)c32).ToHtml());
            case EngineObject obj:
                return WriteObject(obj, reference, objectPath, field, resource);
            case IList list:
                {
                    // Items are written with the declared element type, which a nested list needs
                    // to find its own element type in turn.
                    Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                    var array = new JArray();
                    int i = 0;
                    foreach (object? item in list)
                    {
                        array.Add(Write(item, element, reference, objectPath, $"{field}[{i++}]", resource));
                    }
                    return array;
                }
        }
        var fields = new JObject();
        foreach (FieldInfo f in SceneMember.FieldsOfValue(value.GetType()))
        {
            fields[f.Name] = Write(f.GetValue(value), f.FieldType, reference, objectPath, $"{field}.{f.Name}", resource);
        }
        return fields;
    }

    /// <summary>
    /// Tries the forms from most to least specific: id, resource path, inline sprite. The results
    /// are the forms ReadObject accepts.
    /// </summary>
    private static JToken WriteObject(EngineObject obj, Func<EngineObject, long?> reference, string objectPath, string field, string resource)
    {
        // Must come before the path test: an object inside the written tree may have a resource
        // path too, and writing that path would point at the asset file instead of the object in
        // this tree.
        if (reference(obj) is { } id)
        {
            return new JObject { ["ref"] = id };
        }
        if (Resources.PathOf(obj) is { } path)
        {
            return new JValue(path);
        }
        // A sprite made from an inline description has no path of its own, but can be described
        // again if its texture has one. The keys match those of Resources.ReadSprite. The pivot is
        // divided by the rect size to get back the fraction that is read there: 32 in a rect 64
        // wide gives 0.5.
        if (obj is Sprite sprite && sprite.texture.resourcePath is { } texturePath)
        {
            return new JObject
            {
                ["texture"] = texturePath,
                ["rect"] = new JArray(sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height),
                ["pivot"] = new JArray(sprite.pivot.X / sprite.rect.width, sprite.pivot.Y / sprite.rect.height),
                ["border"] = new JArray(sprite.border.X, sprite.border.Y, sprite.border.Z, sprite.border.W),
                ["pixelsPerUnit"] = sprite.pixelsPerUnit,
            };
        }
        // Fails instead of writing null, so a reference that would be lost on the next read is
        // noticed while saving.
        throw new PrefabException(resource, objectPath, field,
            $"'{obj.name}' ({obj.GetType().Name}) is neither in the written tree nor a loaded resource, so it cannot be written");
    }
}
