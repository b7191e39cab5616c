/*
 * Turns a graph file's JSON text into a DialogueTree that is ready to start, or throws a
 * DialogueGraphException. Read parses the text and settles the graph's name, then Build collects
 * actors and variables, creates the nodes in a first pass and joins them in a second. The fields
 * of nodes and tasks are filled by one shared serializer, whose converters call back into Populate
 * for tasks nested inside them. Errors gain context on the way out: the inner code says what is
 * wrong, InNode puts the node in front, and Read the graph.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Dialogue;

/// <summary>
/// Reads a dialogue graph file (JSON; docs/dialogue.md describes it). Everything is checked before the
/// graph exists: node names, connections, actors, variables and every field of every node and task, so
/// a graph that reads is one that can run. Errors name the graph and the node.
/// </summary>
public static class DialogueTreeReader
{
    /// <summary>
    /// An unknown field is an error here, so a misspelt field name stops the load instead of
    /// silently leaving a default in place.
    /// </summary>
    private static readonly JsonSerializer s_serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        // A field given as null keeps its default: a node's lists and texts are never null.
        NullValueHandling = NullValueHandling.Ignore,
        Converters = [new TaskConverter<ActionTask>(), new TaskConverter<ConditionTask>()],
    });

    /// <summary>
    /// Keys that ReadNode and Build handle themselves. They are kept from the serializer, which
    /// would reject any that is not a member of the node class. Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = ["id", "type", "actor", "next"];

    public static DialogueTree Read(string json, string graphName)
    {
        JToken parsed;
        try
        {
            parsed = JToken.Parse(json);
        }
        catch (JsonException e)
        {
            throw new DialogueGraphException($"Dialogue graph {graphName}: not valid JSON ({e.Message})");
        }
        if (parsed is not JObject root)
        {
            throw new DialogueGraphException($"Dialogue graph {graphName}: the file is not a JSON object");
        }
        // The JSON reader lets a value be left out ("key": ,); that is no value the graph can use.
        if (root.DescendantsAndSelf().FirstOrDefault(t => t.Type == JTokenType.Undefined) is { } missing)
        {
            throw new DialogueGraphException($"Dialogue graph {graphName}: not valid JSON (a value is missing at {missing.Path})");
        }
        // A non-empty "name" in the file wins over the caller's. Errors raised before this point
        // can only use graphName.
        string name = TextOf(root, "name") is { Length: > 0 } declared ? declared : graphName;
        try
        {
            // The JSON text goes along because the tree keeps it as its source, which Clone reads
            // again.
            return Build(root, name, json);
        }
        catch (DialogueGraphException e)
        {
            throw new DialogueGraphException($"Dialogue graph {name}: {e.Message}");
        }
    }

    private static DialogueTree Build(JObject root, string name, string json)
    {
        var actors = new Dictionary<string, DialogueActor>(StringComparer.Ordinal);
        foreach (string actor in Strings(root["actors"], "actors"))
        {
            // Assigning through the indexer lets a repeated actor name pass; Add would throw on
            // it.
            actors[actor] = new DialogueActor(actor);
        }
        Blackboard blackboard = ReadBlackboard(root["variables"]);
        if (root["nodes"] is not JArray { Count: > 0 } nodeArray)
        {
            throw new DialogueGraphException("\"nodes\" must be a list with at least one node");
        }
        var nodes = new List<DTNode>();
        // Keeps each node beside its JSON, since "next" can only be resolved once all the nodes
        // exist.
        var byId = new Dictionary<string, (DTNode Node, JObject Data)>(StringComparer.Ordinal);
        foreach (JToken token in nodeArray)
        {
            if (token is not JObject data || TextOf(data, "id") is not { Length: > 0 } id)
            {
                // Counts from 1: with two nodes already read, the faulty entry is reported as node
                // 3.
                throw new DialogueGraphException($"node {nodes.Count + 1} has no \"id\"");
            }
            if (byId.ContainsKey(id))
            {
                throw new DialogueGraphException($"node \"{id}\" is declared twice");
            }
            DTNode node = InNode(id, () => ReadNode(data, actors));
            node.id = id;
            nodes.Add(node);
            byId.Add(id, (node, data));
        }
        // This second pass lets "next" point forward or back to the node itself. Targets are
        // connected in the order listed, and DialogueTree.Continue picks one by its index.
        foreach ((DTNode node, JObject data) in byId.Values)
        {
            InNode(node.id, () =>
            {
                foreach (string target in Strings(data["next"], "next"))
                {
                    node.Connect(byId.TryGetValue(target, out var to)
                        ? to.Node
                        : throw new DialogueGraphException($"\"next\" names \"{target}\", which is not a node of the graph"));
                }
                if (node.outConnections.Count > node.maxOutConnections)
                {
                    throw new DialogueGraphException($"it has {node.outConnections.Count} connections; at most {node.maxOutConnections} are allowed");
                }
                return node;
            });
        }
        // Without a "start" key the first node in the file begins the graph.
        DTNode prime = nodes[0];
        if (root["start"] is JToken start)
        {
            // A "start" that is not a string, null included, becomes the empty name. No node can
            // have that id, so the lookup below fails and reports it.
            string id = start.Type == JTokenType.String ? (string)start! : string.Empty;
            prime = byId.TryGetValue(id, out var found) ? found.Node : throw new DialogueGraphException($"\"start\" names \"{start}\", which is not a node of the graph");
        }
        return new DialogueTree(name, json, blackboard, actors, nodes, prime);
    }

    private static DTNode ReadNode(JObject data, Dictionary<string, DialogueActor> actors)
    {
        string type = TextOf(data, "type") ?? throw new DialogueGraphException("it has no \"type\"");
        DTNode node = DialogueTypes.Create<DTNode>(type);
        string actor = data["actor"]?.Type == JTokenType.String ? (string)data["actor"]! : string.Empty;
        if (actor.Length > 0 && !actors.ContainsKey(actor))
        {
            throw new DialogueGraphException($"its actor \"{actor}\" is not one of the graph's actors");
        }
        // Whether an actor is required depends on the node's class, so the node has to be created
        // before this check.
        if (node.requireActorSelection && actor.Length == 0)
        {
            throw new DialogueGraphException("it needs an \"actor\"");
        }
        node.actorName = actor;
        // Adding properties that already belong to an object copies them, so data stays whole and
        // Build can still read "next" from it.
        var fields = new JObject(data.Properties().Where(p => !s_nodeKeys.Contains(p.Name)));
        Populate(fields, node);
        return node;
    }

    private static Blackboard ReadBlackboard(JToken? token)
    {
        var blackboard = new Blackboard();
        if (token is null)
        {
            return blackboard;
        }
        if (token is not JArray list)
        {
            throw new DialogueGraphException("\"variables\" must be a list");
        }
        foreach (JToken item in list)
        {
            string? name = TextOf(item, "name");
            string? type = TextOf(item, "type");
            // Enum.TryParse also accepts digits, so a type of "7" would pass as an undefined
            // value; the int.TryParse test rejects it. An item that is not an object has no name
            // and stops here too.
            if (string.IsNullOrEmpty(name) || !Enum.TryParse(type, ignoreCase: true, out VariableType variableType) || int.TryParse(type, out _))
            {
                throw new DialogueGraphException($"variable {item.ToString(Formatting.None)} needs a \"name\" and a \"type\" (string, int, float or bool)");
            }
            // A value that is absent, null, a list or an object arrives as null, and AddVariable
            // then uses the type's default.
            blackboard.AddVariable(name, variableType, (item["value"] as JValue)?.Value);
        }
        return blackboard;
    }

    /// <summary>
    /// Fills an existing object from JSON. Serializer errors become DialogueGraphException because
    /// InNode and Read add their context to that type only.
    /// </summary>
    internal static void Populate(JObject data, object target)
    {
        try
        {
            using JsonReader reader = data.CreateReader();
            s_serializer.Populate(reader, target);
        }
        catch (JsonException e)
        {
            throw new DialogueGraphException(e.Message);
        }
    }

    /// <summary>A field of an object as text (a number reads as its digits); none when the token is not an object or the field is a list or an object.</summary>
    private static string? TextOf(JToken token, string key) => token is JObject data && data[key] is JValue value ? value.Value<string>() : null;

    /// <summary>
    /// An absent key gives no names, but an explicit null is a token of its own and is refused, as
    /// is a list holding anything but strings.
    /// </summary>
    private static IEnumerable<string> Strings(JToken? token, string field)
    {
        if (token is null)
        {
            return [];
        }
        if (token is not JArray list || list.Any(t => t.Type != JTokenType.String))
        {
            throw new DialogueGraphException($"\"{field}\" must be a list of names");
        }
        return list.Select(t => (string)t!);
    }

    /// <summary>
    /// Runs one step of a node's reading and names the node in its errors. With Read's prefix, a
    /// message becomes: Dialogue graph intro: node "n2": it has no "type".
    /// </summary>
    private static T InNode<T>(string id, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (DialogueGraphException e)
        {
            throw new DialogueGraphException($"node \"{id}\": {e.Message}");
        }
    }

    /// <summary>Reads a task from an object naming its class in "type", with the task's fields beside it.</summary>
    private sealed class TaskConverter<T> : JsonConverter<T> where T : class
    {
        public override T? ReadJson(JsonReader reader, Type objectType, T? existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            JToken token = JToken.ReadFrom(reader);
            if (token.Type == JTokenType.Null)
            {
                return null;
            }
            if (token is not JObject data || TextOf(data, "type") is not { } type)
            {
                throw new DialogueGraphException($"a task must be an object with a \"type\", not {token.ToString(Formatting.None)}");
            }
            T task = DialogueTypes.Create<T>(type);
            // The task class need not have a "type" member, so the key must go before Populate.
            // ReadFrom built this object anew, so the node's own JSON is not changed.
            data.Remove("type");
            // Populate fills the created task directly. Deserialising it as its own class would
            // match this converter again and never end; only tasks nested in its fields come back
            // here.
            Populate(data, task);
            return task;
        }

        /// <summary>
        /// Keeps the serializer from choosing this converter for writing, so WriteJson is not
        /// reached through it.
        /// </summary>
        public override bool CanWrite => false;

        public override void WriteJson(JsonWriter writer, T? value, JsonSerializer serializer) => throw new NotSupportedException();
    }
}
