using System.Collections.Concurrent;

namespace Brimvale.Engine;

/// <summary>
/// The Java classes the bridge can reach, by full name. A class is a C# object whose public
/// methods are the class's static methods and whose public properties and fields are its static
/// fields; the objects those methods return are Java objects, called the same way. The engine's
/// own player class is always there; stand-ins such as an SDK simulator register theirs at start-up.
/// </summary>
public static class AndroidJavaRegistry
{
    /// <summary>The engine's player class, whose static field "currentActivity" is the host activity.</summary>
    public const string PLAYER_CLASS = "com.brimvale.engine.BrimvalePlayer";

    private static readonly ConcurrentDictionary<string, object> s_classes = new(StringComparer.Ordinal);

    static AndroidJavaRegistry()
    {
        AddBuiltIns();
        FrameLoop.Resetting += Reset;
    }

    /// <summary>Makes the class reachable under its full name, replacing any class of that name.</summary>
    public static void Register(string className, object statics)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(statics);
        s_classes[className] = statics;
    }

    /// <summary>Removes the class; later lookups fail as for a class that never existed.</summary>
    public static void Unregister(string className) => s_classes.TryRemove(className, out _);

    internal static object Find(string className) =>
        s_classes.TryGetValue(className ?? throw new ArgumentNullException(nameof(className)), out object? statics)
            ? statics
            : throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);

    private static void AddBuiltIns() => s_classes[PLAYER_CLASS] = new BrimvalePlayer();

    // A fresh engine has only its own classes, with a fresh activity.
    private static void Reset()
    {
        s_classes.Clear();
        AddBuiltIns();
    }
}
