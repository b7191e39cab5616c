using System.Collections.Concurrent;

namespace Brimvale.Engine;

/// <summary>
/// A shader by name. The engine knows the built-in names; the renderer and the game add the
/// shaders they provide with <see cref="Register"/>. <see cref="Find"/> of an unknown name is null.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>The shaders the renderer provides; the UI mesh shaders read the extra vertex channels of mesh effects.</summary>
    public static readonly string[] BUILT_IN =
    {
        "UI/Default", "UI/Default Font", "Sprites/Default", "Unlit/Texture", "Unlit/Transparent", "Unlit/Color",
        "UI/Outline", "UI/Circle", "UI/Ring", "UI/ColorBlend", "UI/Scratch",
    };

    private static readonly ConcurrentDictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_propertyNames = new();
    private static int s_nextPropertyId;

    private Shader(string name) => this.name = name;

    static Shader() => RegisterBuiltIns();

    /// <summary>The shader of this name, or null when no one provides it.</summary>
    public static Shader? Find(string name) =>
        s_shaders.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out Shader? shader) ? shader : null;

    /// <summary>Makes a shader known by name (idempotent) and returns it.</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return s_shaders.GetOrAdd(name, n => new Shader(n));
    }

    /// <summary>A number for a property name, the same for the life of the process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_propertyIds.GetOrAdd(name, n =>
        {
            int id = Interlocked.Increment(ref s_nextPropertyId);
            s_propertyNames[id] = n;
            return id;
        });
    }

    internal static string PropertyName(int id) => s_propertyNames.TryGetValue(id, out string? name) ? name : $"#{id}";

    internal static void ResetRegistry()
    {
        s_shaders.Clear();
        RegisterBuiltIns();
    }

    private static void RegisterBuiltIns()
    {
        foreach (string name in BUILT_IN)
        {
            Register(name);
        }
    }
}
