using System.Collections.Concurrent;
using System.Reflection;

namespace Brimvale.Engine;

/// <summary>
/// One piece of scene data of a component type: a public field, or a non-public field or a
/// property marked [SerializeField], whose type can be stored (values, text, engine objects,
/// arrays and lists of them, and [Serializable] classes). Instantiate copies these; prefab files
/// hold them.
/// </summary>
internal sealed class SceneMember
{
    private static readonly ConcurrentDictionary<Type, SceneMember[]> s_cache = new();

    private readonly FieldInfo? m_field;
    private readonly PropertyInfo? m_property;

    private SceneMember(FieldInfo field)
    {
        m_field = field;
        name = field.Name;
        type = field.FieldType;
    }

    private SceneMember(PropertyInfo property)
    {
        m_property = property;
        name = property.Name;
        type = property.PropertyType;
    }

    public string name { get; }

    public Type type { get; }

    public object? Get(object target) => m_field is not null ? m_field.GetValue(target) : m_property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (m_field is not null)
        {
            m_field.SetValue(target, value);
        }
        else
        {
            m_property!.SetValue(target, value);
        }
    }

    /// <summary>The scene data of a type, base classes first. Transforms are handled by the transform itself.</summary>
    public static SceneMember[] Of(Type type) => s_cache.GetOrAdd(type, Discover);

    public static SceneMember? Find(Type type, string name)
    {
        foreach (SceneMember m in Of(type))
        {
            if (m.name == name)
            {
                return m;
            }
        }
        return null;
    }

    private static SceneMember[] Discover(Type type)
    {
        var chain = new Stack<Type>();
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }
        var members = new List<SceneMember>();
        var seen = new HashSet<string>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(flags))
            {
                bool marked = f.IsDefined(typeof(SerializeFieldAttribute));
                if ((f.IsPublic || marked) && !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute))
                    && !f.Name.Contains('<') && IsStorable(f.FieldType) && seen.Add(f.Name))
                {
                    members.Add(new SceneMember(f));
                }
            }
            foreach (PropertyInfo p in t.GetProperties(flags))
            {
                if (p.IsDefined(typeof(SerializeFieldAttribute)) && p.CanRead && p.CanWrite
                    && p.GetIndexParameters().Length == 0 && IsStorable(p.PropertyType) && seen.Add(p.Name))
                {
                    members.Add(new SceneMember(p));
                }
            }
        }
        return members.ToArray();
    }

    /// <summary>Whether values of this type can be scene data.</summary>
    public static bool IsStorable(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
        {
            return true;
        }
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef)
        {
            return false;
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            return true;
        }
        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 && IsStorable(t.GetElementType()!);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsStorable(t.GetGenericArguments()[0]);
        }
        if (t.IsValueType)
        {
            return !t.IsGenericType;
        }
        return t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null;
    }

    /// <summary>The fields of a [Serializable] class or struct that are copied and stored.</summary>
    public static FieldInfo[] FieldsOfValue(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) && !f.IsInitOnly
                && !f.IsDefined(typeof(NonSerializedAttribute)) && IsStorable(f.FieldType))
            .ToArray();
}
