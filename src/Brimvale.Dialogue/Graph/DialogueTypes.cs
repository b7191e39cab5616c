namespace Brimvale.Dialogue;

/// <summary>
/// The node and task types graph files may name in their "type" fields. The framework's own are built in;
/// the game registers its tasks and nodes before it reads its graphs.
/// </summary>
public static class DialogueTypes
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal)
    {
        ["statement"] = typeof(StatementNode),
        ["action"] = typeof(ActionNode),
        ["condition"] = typeof(ConditionNode),
        [nameof(SetVariable)] = typeof(SetVariable),
        [nameof(CheckVariable)] = typeof(CheckVariable),
    };

    /// <summary>Makes <typeparamref name="T"/> (a node, an action task or a condition task) known by its class name.</summary>
    public static void Register<T>() where T : new()
    {
        Type type = typeof(T);
        if (!typeof(DTNode).IsAssignableFrom(type) && !typeof(ActionTask).IsAssignableFrom(type) && !typeof(ConditionTask).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a dialogue node or task.");
        }
        lock (s_lock)
        {
            s_types[type.Name] = type;
        }
    }

    /// <summary>A new object of the type named <paramref name="typeName"/>, which must derive from <typeparamref name="T"/>.</summary>
    internal static T Create<T>(string typeName) where T : class
    {
        Type? type;
        lock (s_lock)
        {
            type = s_types.GetValueOrDefault(typeName);
        }
        if (type is null || !typeof(T).IsAssignableFrom(type))
        {
            throw new DialogueGraphException($"\"{typeName}\" is not a known {Kind<T>()} type");
        }
        return (T)Activator.CreateInstance(type)!;
    }

    private static string Kind<T>() =>
        typeof(T) == typeof(DTNode) ? "node" : typeof(T) == typeof(ActionTask) ? "action task" : "condition task";
}
