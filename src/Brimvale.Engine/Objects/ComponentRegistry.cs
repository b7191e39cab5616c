using System.Collections.Concurrent;
using System.Reflection;

namespace Brimvale.Engine;

/// <summary>
/// Finds component types by the names prefab and scene files use: the short type name, or the full
/// name where two assemblies have the same short name. The engine's own assembly is always
/// searched; higher layers add theirs with <see cref="AddAssembly"/>.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_lock = new();
    private static readonly List<Assembly> s_assemblies = new() { typeof(Component).Assembly };
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            if (!s_assemblies.Contains(assembly))
            {
                s_assemblies.Add(assembly);
                s_cache.Clear();
            }
        }
    }

    /// <summary>The component type with this short or full name, or null. A short name two types share is an error naming both.</summary>
    public static Type? Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return s_cache.GetOrAdd(name, Lookup);
    }

    /// <summary>The name files use for a type: its short name when that is unambiguous, else its full name.</summary>
    public static string NameOf(Type type)
    {
        try
        {
            return Find(type.Name) == type ? type.Name : type.FullName ?? type.Name;
        }
        catch (AmbiguousMatchException)
        {
            return type.FullName ?? type.Name;
        }
    }

    private static Type? Lookup(string name)
    {
        Assembly[] assemblies;
        lock (s_lock)
        {
            assemblies = s_assemblies.ToArray();
        }
        var matches = new List<Type>();
        foreach (Assembly assembly in assemblies)
        {
            foreach (Type type in ComponentTypes(assembly))
            {
                if (type.FullName == name)
                {
                    return type;
                }
                if (type.Name == name)
                {
                    matches.Add(type);
                }
            }
        }
        if (matches.Count > 1)
        {
            throw new AmbiguousMatchException($"The component name \"{name}\" fits {string.Join(" and ", matches.Select(t => t.FullName))}; use the full name.");
        }
        return matches.Count == 1 ? matches[0] : null;
    }

    private static IEnumerable<Type> ComponentTypes(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        return types.Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition);
    }
}
