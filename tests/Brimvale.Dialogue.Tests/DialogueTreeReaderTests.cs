/*
 * Checks that DialogueTreeReader.Read either links a JSON text into a graph or throws a
 * DialogueGraphException that says where the text went wrong. The rows of Malformed feed one
 * theory, which compares message fragments; a separate fact reads a valid graph and inspects its
 * nodes and links. Graphs are only read here, never started, so the tests need no frame loop and
 * no dialogue UI.
 */
namespace Brimvale.Dialogue.Tests;

public sealed class DialogueTreeReaderTests
{
    /// <summary>
    /// The inside of a valid statement node, without braces or id. Rows splice it in so that the
    /// fault they test is the only one in the text; in a $$ raw string, single braces are plain
    /// JSON and {{LINE}} is the insertion.
    /// </summary>
    private const string LINE = "\"type\": \"statement\", \"statement\": {\"text\": \"hi\"}";

    /// <summary>
    /// Each row pairs a JSON text with a part of the expected message. The graph is called g, the
    /// name passed to Read, unless the file has a string "name": "named" wins, while ["x"] falls
    /// back to g. A node without a usable id is named by its position counted from 1, hence "node
    /// 1".
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{ not json", "Dialogue graph g: not valid JSON" },
        { "[1, 2]", "Dialogue graph g: the file is not a JSON object" },
        { """{"nodes": []}""", "Dialogue graph g: \"nodes\" must be a list with at least one node" },
        { """{"nodes": [{"type": "statement"}]}""", "Dialogue graph g: node 1 has no \"id\"" },
        { $$"""{"nodes": [{"id": "a", {{LINE}}}, {"id": "a", {{LINE}}}]}""", "Dialogue graph g: node \"a\" is declared twice" },
        { $$"""{"nodes": [{"id": "a", {{LINE}}, "next": ["b"]}]}""", "Dialogue graph g: node \"a\": \"next\" names \"b\", which is not a node of the graph" },
        { $$"""{"nodes": [{"id": "a", {{LINE}}, "next": ["a", "a"]}]}""", "Dialogue graph g: node \"a\": it has 2 connections; at most 1 are allowed" },
        { """{"nodes": [{"id": "a", "type": "Teleport"}]}""", "Dialogue graph g: node \"a\": \"Teleport\" is not a known node type" },
        { """{"nodes": [{"id": "a", "type": "action", "action": {"type": "CheckVariable"}}]}""", "\"CheckVariable\" is not a known action task type" },
        { """{"nodes": [{"id": "a", "type": "statement", "statment": {}}]}""", "Dialogue graph g: node \"a\": Could not find member 'statment'" },
        { $$"""{"nodes": [{"id": "a", {{LINE}}, "actor": "Bob"}]}""", "Dialogue graph g: node \"a\": its actor \"Bob\" is not one of the graph's actors" },
        { $$"""{"start": "z", "nodes": [{"id": "a", {{LINE}}}]}""", "Dialogue graph g: \"start\" names \"z\", which is not a node of the graph" },
        { $$"""{"variables": [{"name": "n", "type": "int", "value": "x"}], "nodes": [{"id": "a", {{LINE}}}]}""", "Dialogue graph g: Variable \"n\" is int; x is not one." },
        { $$"""{"variables": [{"name": "n", "type": "list"}], "nodes": [{"id": "a", {{LINE}}}]}""", "needs a \"name\" and a \"type\" (string, int, float or bool)" },
        { $$"""{"variables": [{"name": "n", "type": "int"}, {"name": "n", "type": "int"}], "nodes": [{"id": "a", {{LINE}}}]}""", "Variable \"n\" is declared twice." },
        { """{"name": "named", "nodes": 3}""", "Dialogue graph named: \"nodes\" must be a list" },
        { """{"name": ["x"], "nodes": 3}""", "Dialogue graph g: \"nodes\" must be a list" },
        { """{"nodes": [{"id": {"a": 1}, "type": "statement"}]}""", "Dialogue graph g: node 1 has no \"id\"" },
        { """{"nodes": [{"id": "a", "type": ["statement"]}]}""", "Dialogue graph g: node \"a\": it has no \"type\"" },
        { $$"""{"variables": [7], "nodes": [{"id": "a", {{LINE}}}]}""", "variable 7 needs a \"name\" and a \"type\"" },
        { $$"""{"variables": [["n", "int"]], "nodes": [{"id": "a", {{LINE}}}]}""", "needs a \"name\" and a \"type\"" },
        { """{"nodes": [{"id": "a", "type": "action", "action": {"type": {"x": 1}}}]}""", "a task must be an object with a \"type\"" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_graph_file_that_cannot_run_is_refused_with_a_message_naming_graph_and_node(string json, string expected)
    {
        // Assert.Throws accepts this exact type only, so an exception of the JSON parser that
        // escaped unwrapped would fail the row.
        var error = Assert.Throws<DialogueGraphException>(() => DialogueTreeReader.Read(json, "g"));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Connections_keep_their_order_and_the_first_node_starts_by_default()
    {
        // The file declares "no" before "yes" while "next" lists them the other way round, so
        // links made in file order would be caught. With neither "name" nor "start" given, the
        // argument "order" names the graph and "q" is its first node.
        DialogueTree tree = DialogueTreeReader.Read($$"""
            {"nodes": [
              {"id": "q", "type": "condition", "next": ["yes", "no"]},
              {"id": "no", {{LINE}}},
              {"id": "yes", {{LINE}}}
            ]}
            """, "order");
        Assert.Equal("order", tree.name);
        Assert.Equal("q", tree.primeNode!.id);
        // Order carries meaning: a condition node follows its first connection when the check
        // holds and its second when it does not.
        Assert.Equal(["yes", "no"], tree.primeNode.outConnections.Select(n => n.id));
        Assert.Equal(["q"], tree.GetNode("yes")!.inConnections.Select(n => n.id));
    }
}
