/*
 * Runs dialogue graphs frame by frame and checks the lines shown, the blackboard, the logged
 * errors and how the run ended. A GraphScope supplies the engine, registers a ScriptedUi in the
 * static DialogueTree.requestHandler and collects error logs. Its Start reads and starts a graph,
 * then RunToEnd or RunFrames moves it on; Finished stays null until the graph reports true or
 * false. The substitution theory works on a Blackboard and a Statement directly, without an
 * engine.
 */
namespace Brimvale.Dialogue.Tests;

public sealed class DialogueTreeTests
{
    /// <summary>
    /// Coins start at 2 and "pay" sets them to 5, so "rich" finds 5 &gt;= 3 and takes its first
    /// connection, "thanks"; "sorry" would need a failed check. [Text ID IS NULL] matches no
    /// declared variable and must come through unchanged.
    /// </summary>
    private const string ERRAND = """
        {
          "name": "errand",
          "start": "hello",
          "actors": ["Mira"],
          "variables": [
            {"name": "player", "type": "string", "value": "Alex"},
            {"name": "coins", "type": "int", "value": 2}
          ],
          "nodes": [
            {"id": "hello", "type": "statement", "actor": "Mira", "statement": {"text": "Hi [player], you have [coins] coins."}, "next": ["pay"]},
            {"id": "pay", "type": "action", "action": {"type": "SetVariable", "name": "coins", "value": 5}, "next": ["rich"]},
            {"id": "rich", "type": "condition", "condition": {"type": "CheckVariable", "name": "coins", "compare": ">=", "value": 3}, "next": ["thanks", "sorry"]},
            {"id": "thanks", "type": "statement", "statement": {"text": "Now [coins]. [Text ID IS NULL] stays."}},
            {"id": "sorry", "type": "statement", "statement": {"text": "Not enough."}}
          ]
        }
        """;

    [Fact]
    public void A_graph_says_its_lines_in_order_with_the_blackboard_substituted_and_follows_its_conditions()
    {
        using var scope = new GraphScope();
        DialogueTree tree = scope.Start(ERRAND);
        scope.RunToEnd();
        Assert.Equal(["Mira: Hi Alex, you have 2 coins.", "- Now 5. [Text ID IS NULL] stays."], scope.Ui.Shown);
        Assert.True(scope.Finished);
        Assert.False(tree.isRunning);
        // An int variable comes back as a long, so the expected number is written as one.
        Assert.Equal(5L, tree.blackboard.GetValue("coins"));
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void Each_start_of_a_copy_begins_from_the_blackboard_the_file_declares()
    {
        using var scope = new GraphScope();
        DialogueTree first = scope.Start(ERRAND);
        scope.RunToEnd();
        DialogueTree second = first.Clone();
        // The first run left coins at 5, so reading 2 shows that Clone returns to the declared
        // values instead of copying the live ones.
        Assert.Equal(2L, second.blackboard.GetValue("coins"));
    }

    [Fact]
    public void The_graph_runs_one_node_a_frame_and_waits_for_the_ui_to_finish_a_line()
    {
        // With HoldLines the UI does not call Continue itself, so the test decides when a line
        // ends.
        using var scope = new GraphScope(new ScriptedUi { HoldLines = true });
        DialogueTree tree = scope.Start(ERRAND);
        scope.RunFrames(5);
        // Five frames give one line: a waiting node does not request its line again.
        Assert.Equal(["Mira: Hi Alex, you have 2 coins."], scope.Ui.Shown);
        Assert.Equal("hello", tree.currentNode!.id);
        SubtitlesRequestInfo line = scope.Ui.LastLine!;
        line.Continue();
        // A repeated Continue must not push the graph past a node; the next frame still lands on
        // "pay".
        line.Continue();
        scope.RunFrame();
        Assert.Equal("pay", tree.currentNode!.id);
        // One frame moves to "rich", the next to "thanks", which then waits on its own held line.
        scope.RunFrames(2);
        Assert.Equal(NodeStatus.Running, tree.currentNode!.status);
        Assert.Equal("thanks", tree.currentNode.id);
        tree.Stop(false);
        // Continuing a line of a stopped graph must not revive it: Finished keeps the false from
        // Stop, and no third line appears.
        scope.Ui.LastLine!.Continue();
        scope.RunFrames(2);
        Assert.False(scope.Finished);
        Assert.Equal(2, scope.Ui.Shown.Count);
    }

    /// <summary>
    /// These graphs load without complaint; their faults surface only when the node runs. The rows
    /// cover a missing variable, a value of the wrong type and an ordering comparison on a bool.
    /// </summary>
    public static TheoryData<string, string> RuntimeFaults => new()
    {
        { """{"nodes": [{"id": "ask", "type": "condition", "condition": {"type": "CheckVariable", "name": "mood", "value": 1}}]}""",
          "[Dialogue] faulty / ask: there is no variable \"mood\" on the blackboard" },
        { """{"variables": [{"name": "n", "type": "string"}], "nodes": [{"id": "set", "type": "action", "action": {"type": "SetVariable", "name": "n", "value": 3}}]}""",
          "[Dialogue] faulty / set: Variable \"n\" holds string values; 3 is not one." },
        { """{"variables": [{"name": "b", "type": "bool"}], "nodes": [{"id": "cmp", "type": "condition", "condition": {"type": "CheckVariable", "name": "b", "compare": "<", "value": true}}]}""",
          "[Dialogue] faulty / cmp: CheckVariable \"b\" cannot order bool values" },
    };

    [Theory]
    [MemberData(nameof(RuntimeFaults))]
    public void A_fault_while_running_stops_the_graph_with_failure_and_one_line_naming_graph_and_node(string json, string expected)
    {
        using var scope = new GraphScope();
        scope.Start(json, "faulty");
        scope.RunToEnd();
        // Assert.False also fails on null, so this proves the graph reported its end within
        // RunToEnd's 100 frames.
        Assert.False(scope.Finished);
        Assert.Equal([expected], scope.Errors);
    }

    [Fact]
    public void Without_a_dialogue_ui_the_first_line_fails_the_graph()
    {
        using var scope = new GraphScope();
        // Has to follow the GraphScope constructor, which registers its own UI, and precede the
        // first frame that shows a line.
        DialogueTree.requestHandler = null;
        scope.Start(ERRAND, "errand");
        scope.RunToEnd();
        Assert.False(scope.Finished);
        Assert.Equal(["[Dialogue] errand / hello: no dialogue UI is registered to show it"], scope.Errors);
    }

    /// <summary>
    /// Only a closed pair of brackets around a declared name is replaced. In [[name]] the inner
    /// pair goes and the outer stays, giving [Sam]; a bool is written in lower case, as true.
    /// </summary>
    [Theory]
    [InlineData("Hello [name]!", "Hello Sam!")]
    [InlineData("[name][name]", "SamSam")]
    [InlineData("[[name]]", "[Sam]")]
    [InlineData("[unknown] and [name", "[unknown] and [name")]
    [InlineData("no brackets", "no brackets")]
    [InlineData("[n] / [f] / [ok]", "7 / 0.5 / true")]
    public void Substitution_replaces_declared_variables_only(string text, string expected)
    {
        var board = new Blackboard();
        board.AddVariable("name", VariableType.String, "Sam");
        board.AddVariable("n", VariableType.Int, 7L);
        board.AddVariable("f", VariableType.Float, 0.5);
        board.AddVariable("ok", VariableType.Bool, true);
        var statement = new Statement(text) { meta = "m" };
        Statement copy = statement.BlackboardReplace(board);
        Assert.Equal(expected, copy.text);
        // The replacement is made in a copy, so the source text keeps its placeholders for the
        // next time the line is said.
        Assert.Equal(text, statement.text);
        Assert.Equal("m", copy.meta);
    }
}
