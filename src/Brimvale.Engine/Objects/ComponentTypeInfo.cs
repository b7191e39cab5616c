/*
 * Works out by reflection which frame methods a component type overrides and which other
 * components it requires, and keeps the answer per type. Get is the way in; the private
 * constructor does the slow work on a cache miss.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brimvale.Engine;

/// <summary>What the engine needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    private ComponentTypeInfo(Type type)
    {
        hasUpdate = Overrides(type, "Update");
        hasLateUpdate = Overrides(type, "LateUpdate");
        hasOnGUI = Overrides(type, "OnGUI");
        // Passing true takes in attributes inherited from base classes; Distinct drops a type that
        // is named twice.
        requiredComponents = type.GetCustomAttributes<RequireComponentAttribute>(true)
            .Select(a => a.requiredComponent)
            .Distinct()
            .ToArray();
    }

    public bool hasUpdate { get; }
    public bool hasLateUpdate { get; }
    public bool hasOnGUI { get; }
    public Type[] requiredComponents { get; }

    /// <summary>
    /// Threads racing on a new type may each build an instance, but one is kept and returned to
    /// all.
    /// </summary>
    public static ComponentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        if (!typeof(MonoBehaviour).IsAssignableFrom(type))
        {
            return false;
        }
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be MonoBehaviour's own virtual method, which rules out an
        // unrelated or hiding method of the same name. The declaring type must differ, which rules
        // out the empty inherited one. An override in an intermediate base class still counts.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
    }
}
