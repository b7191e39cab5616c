/*
 * Runs small JSON dialogue graphs and checks what the player would see, which errors are reported
 * and whether the conversation finished. Most tests queue the UI's answers on the GraphScope,
 * start a graph, run it, and compare the transcript in Ui.Shown. There a spoken line reads "actor:
 * text", a line without an actor "- text", and a menu "? [index] text" with bars between the
 * choices. The constructor must run first, as it makes the game's node and task types known to the
 * reader. The remaining tests call the reader directly or check the statement records and
 * enumerations.
 */
using Brimvale.Dialogue;
using Brimvale.DialogueTasks;
using Brimvale.Script;

namespace Brimvale.Game.Tests.DialogueTasks;

public sealed class DialogueTaskTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so queued answers, shown lines and errors do
    /// not carry over from one to the next.
    /// </summary>
    private readonly GraphScope m_scope = new();

    public DialogueTaskTests()
    {
        // The manager makes the game's tasks and node known to the graph reader.
        _ = DialogueManager.Instance;
        // The table belongs to the shared manager, so it is replaced whole and each test starts
        // with these four entries. The [player] mark is filled later from the graph's variable,
        // not from here.
        LocalizationManager.Instance.dic = new()
        {
            ["greet"] = "Hello, [player].",
            ["opt_tea"] = "Tea, please.",
            ["opt_cake"] = "Cake!",
            ["opt_leave"] = "Bye.",
        };
    }

    public void Dispose() => m_scope.Dispose();

    /// <summary>
    /// Builds a graph where Mira speaks and then offers a menu. With three dollar signs only triple
    /// braces are holes, so the JSON's own braces stay literal. The extra text sits in front of
    /// another property and must be empty or end in a comma. Next is a list of quoted ids matched
    /// to the choices by position: the first id follows choice 0. The coins variable is 1, which
    /// the conditions in the choices rely on.
    /// </summary>
    private static string Choice(string extra, string choices, string next) => $$$"""
        {
          "actors": ["Mira"],
          "variables": [{"name": "player", "type": "string", "value": "Alex"}, {"name": "coins", "type": "int", "value": 1}],
          "nodes": [
            {"id": "say", "type": "statement", "actor": "Mira", "statement": {"text": "What will it be?"}, "next": ["menu"]},
            {"id": "menu", "type": "QX_MultipleChoiceNode", "actor": "Mira", {{{extra}}}
             "availableChoices": [{{{choices}}}], "next": [{{{next}}}]},
            {"id": "tea", "type": "statement", "statement": {"text": "tea served"}},
            {"id": "cake", "type": "statement", "statement": {"text": "cake served"}},
            {"id": "leave", "type": "statement", "statement": {"text": "gone"}}
          ]
        }
        """;

    /// <summary>
    /// With coins at 1 the cake's test for at least 5 fails, so just 0 and 2 are offered. The last
    /// choice has both an id and a text, and the table's "Bye." wins over "unused".
    /// </summary>
    private const string THREE = """
        {"statement": {"textID": "opt_tea"}},
        {"statement": {"textID": "opt_cake"}, "condition": {"type": "CheckVariable", "name": "coins", "compare": ">=", "value": 5}},
        {"statement": {"textID": "opt_leave", "text": "unused"}}
        """;

    [Fact]
    public void A_filtered_choice_is_not_offered_and_the_others_keep_their_list_indexes()
    {
        // The answer is an index into the full list, not a place in the menu: 2 takes the second
        // line offered, "Bye.", and follows the third connection to "gone".
        m_scope.Ui.Answers.Enqueue(2);
        m_scope.Start(Choice("\"availableTime\": 4,", THREE, "\"tea\", \"cake\", \"leave\""));
        m_scope.RunToEnd();
        Assert.Equal(["Mira: What will it be?", "? [0] Tea, please. | [2] Bye.", "- gone"], m_scope.Ui.Shown);
        MultipleChoiceRequestInfo request = m_scope.Ui.LastChoice!;
        Assert.Equal(4f, request.availableTime);
        Assert.True(request.showLastStatement);
        Assert.Equal("Mira", request.actor!.name);
        Assert.True(m_scope.Finished);
    }

    [Fact]
    public void Saying_the_selection_speaks_it_as_the_nodes_actor_before_going_on()
    {
        m_scope.Ui.Answers.Enqueue(0);
        // The variable is filled in both for the menu and for the spoken line, so "For Alex."
        // appears twice: first as an offer, then said by Mira, before the cake node runs.
        m_scope.Start(Choice("\"saySelection\": true,", """{"statement": {"text": "For [player]."}}""", "\"cake\""));
        m_scope.RunToEnd();
        Assert.Equal(["Mira: What will it be?", "? [0] For Alex.", "Mira: For Alex.", "- cake served"], m_scope.Ui.Shown);
    }

    [Fact]
    public void The_previous_line_flag_is_set_only_after_a_statement_node()
    {
        // The line before the menu comes from an action node, so although text was shown, the flag
        // must stay false; the first choice test shows it true after a statement node.
        m_scope.Start("""
            {"actors": ["Mira"], "nodes": [
              {"id": "line", "type": "action", "action": {"type": "QX_DialogTask", "statement": {"text": "a task line"}}, "next": ["menu"]},
              {"id": "menu", "type": "QX_MultipleChoiceNode", "actor": "Mira", "availableChoices": [{"statement": {"text": "ok"}}], "next": ["line"]}
            ]}
            """);
        // The two nodes point at each other and no answer is queued, so the graph has no end to
        // run to; a fixed number of frames is enough to reach the menu.
        m_scope.RunFrames(3);
        Assert.False(m_scope.Ui.LastChoice!.showLastStatement);
    }

    [Fact]
    public void Without_connections_the_node_ends_in_its_error()
    {
        // The choices are usable but the connection list is empty, which the node reports as an
        // error with its own id.
        m_scope.Start(Choice("", THREE, ""));
        m_scope.RunToEnd();
        Assert.False(m_scope.Finished);
        Assert.Equal(["[Dialogue] test / menu: There are no connections to the Multiple Choice Node!"], m_scope.Errors);
    }

    [Fact]
    public void When_every_choice_is_filtered_out_the_tree_stops_unsuccessfully_without_asking()
    {
        // Coins is 1 and the condition names 9, so the only choice is dropped.
        const string none = """{"statement": {"text": "x"}, "condition": {"type": "CheckVariable", "name": "coins", "value": 9}}""";
        DialogueTree tree = m_scope.Start(Choice("", none, "\"tea\""));
        m_scope.RunToEnd();
        Assert.False(m_scope.Finished);
        Assert.Null(m_scope.Ui.LastChoice);
        Assert.Equal(NodeStatus.Failure, tree.GetNode("menu")!.status);
        // Running out of choices is a quiet failure: the node's status is Failure, yet nothing is
        // reported, unlike the missing connections above.
        Assert.Empty(m_scope.Errors);
    }

    /// <summary>Damaged graphs of the choice node: each is the reader's graph error, none a fault inside the node.</summary>
    [Theory]
    [InlineData("\"availableChoices\": ,", "a value is missing at nodes[1].availableChoices")]
    [InlineData("\"availableChoices\": null,", "")]
    [InlineData("\"availableChoices\": [null],", "")]
    [InlineData("\"availableChoices\": [{\"statement\": null}],", "")]
    [InlineData("\"availableChoices\": [{\"statement\": {\"text\": }}],", "not valid JSON")]
    [InlineData("\"availableChoices\": 3,", "")]
    [InlineData("\"availableTime\": ,", "a value is missing at nodes[1].availableTime")]
    public void A_damaged_choice_node_is_the_graph_error(string damage, string message)
    {
        // The damaged property sits directly before "next", so each row brings its own trailing
        // comma.
        string graph = $$$"""
            {
              "actors": ["Mira"],
              "nodes": [
                {"id": "say", "type": "statement", "actor": "Mira", "statement": {"text": "What will it be?"}, "next": ["menu"]},
                {"id": "menu", "type": "QX_MultipleChoiceNode", "actor": "Mira", {{{damage}}} "next": ["tea"]},
                {"id": "tea", "type": "statement", "statement": {"text": "tea served"}}
              ]
            }
            """;

        // The exception is recorded because a row may end either way. A row with a message must
        // raise a graph error containing it. A row with an empty message may be read without error
        // or raise a graph error with any wording, since every string contains the empty one.
        Exception? error = Record.Exception(() => DialogueTreeReader.Read(graph, "Damaged"));

        if (error is not null)
        {
            // IsType wants this exact type, so a JSON or null reference exception escaping from
            // the reader fails the row.
            Assert.IsType<DialogueGraphException>(error);
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
        }
        else
        {
            // Reached when the graph was read: a row that named a message fails here, because its
            // error did not come.
            Assert.Equal("", message);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_choice_the_ui_was_not_offered_fails_the_tree_with_a_message(int answer)
    {
        // The rows cover three wrong answers: 1 is in the list but filtered out, 7 lies past its
        // end and -1 before its start. Each gets the same message, which lists the indexes
        // offered, 0 and 2.
        m_scope.Ui.Answers.Enqueue(answer);
        m_scope.Start(Choice("", THREE, "\"tea\", \"cake\", \"leave\""));
        m_scope.RunToEnd();
        Assert.False(m_scope.Finished);
        Assert.Equal([$"[Dialogue] test / menu: the dialogue UI chose {answer}, which is not one of the offered choices (0, 2)"], m_scope.Errors);
    }

    [Fact]
    public void A_chosen_choice_without_its_own_connection_ends_the_conversation()
    {
        // Choice 2 is offered, but the only connection belongs to index 0. Unlike a node with no
        // connections at all, this counts as a normal end: the tree finishes and the menu is the
        // last thing shown.
        m_scope.Ui.Answers.Enqueue(2);
        m_scope.Start(Choice("", THREE, "\"tea\""));
        m_scope.RunToEnd();
        Assert.True(m_scope.Finished);
        Assert.Equal("? [0] Tea, please. | [2] Bye.", m_scope.Ui.Shown[^1]);
    }

    /// <summary>
    /// A known textID wins over the authored text, and an unknown one gives an empty line instead
    /// of falling back to it. Guide steps 18 and ClickButton are different: they show the authored
    /// text although "greet" is in the table. The step may be written as a number or a name, and a
    /// guide statement without one starts as Talk, which uses the table.
    /// </summary>
    public static TheoryData<string, string> Localized => new()
    {
        { """{"type": "QX_DialogTask", "statement": {"textID": "greet", "text": "authored"}}""", "- Hello, Alex." },
        { """{"type": "QX_DialogTask", "statement": {"text": "authored [player]"}}""", "- authored Alex" },
        { """{"type": "QX_GuideTask", "statement": {"textID": "greet", "text": "authored"}}""", "- Hello, Alex." },
        { """{"type": "QX_GuideTask", "statement": {"guideStepType": 18, "textID": "greet", "text": "highlight"}}""", "- highlight" },
        { """{"type": "QX_GuideTask", "statement": {"guideStepType": "ClickButton", "textID": "greet", "text": "click"}}""", "- click" },
        { """{"type": "QX_MultipleDialogTask", "statement": {"textID": "greet"}}""", "- Hello, Alex." },
        { """{"type": "QX_DialogTask", "statement": {"textID": "missing", "text": "authored"}}""", "- " },
    };

    [Theory]
    [MemberData(nameof(Localized))]
    public void Each_statement_kind_takes_its_text_from_the_language_table_by_its_own_rule(string task, string expected)
    {
        // Two dollar signs make the double braces around task the hole; the brace right after it
        // closes the node. The graph has one action node, so the transcript must hold exactly one
        // line.
        m_scope.Start($$"""
            {"variables": [{"name": "player", "type": "string", "value": "Alex"}],
             "nodes": [{"id": "t", "type": "action", "action": {{task}}}]}
            """);
        m_scope.RunToEnd();
        Assert.Equal([expected], m_scope.Ui.Shown);
        Assert.True(m_scope.Finished);
    }

    [Fact]
    public void The_condition_task_always_passes_and_keeps_its_statement_for_the_scripts()
    {
        DialogueTree tree = m_scope.Start("""
            {"nodes": [
              {"id": "c", "type": "condition", "condition": {"type": "QX_ConditionTask", "statement": {"conditionType": "IsHaveBtn", "info": "ShopButton"}}, "next": ["yes", "no"]},
              {"id": "yes", "type": "statement", "statement": {"text": "yes"}},
              {"id": "no", "type": "statement", "statement": {"text": "no"}}
            ]}
            """);
        m_scope.RunToEnd();
        // The first connection is the one taken when the condition passes, so "no" would show here
        // if the task had failed.
        Assert.Equal(["- yes"], m_scope.Ui.Shown);
        var condition = (QX_ConditionTask)((ConditionNode)tree.GetNode("c")!).condition!;
        Assert.Equal(GuideConditionType.IsHaveBtn, condition.statement.conditionType);
        Assert.Equal("ShopButton", condition.statement.info);
    }

    [Fact]
    public void A_statement_gets_an_identifier_of_ten_digits_from_one_to_eight_on_first_read_and_keeps_it()
    {
        var statement = new DialogStatement();
        // Reading id creates the number when there is none, while _id is the bare field; the later
        // checks read _id so that looking does not itself create one.
        long id = statement.id;
        Assert.Matches("^[1-8]{10}$", id.ToString());
        Assert.Equal(id, statement.id);
        // With true, an identifier that already exists is kept.
        statement.CreateId(true);
        Assert.Equal(id, statement._id);
        statement.ResetId();
        Assert.NotEqual(id, statement._id);
        statement.DelId(false);
        Assert.Equal(0, statement._id);
        // A negative number survives DelId(false), whereas the positive one above was set to 0.
        // CreateId(false) then replaces the -4 with a new number.
        statement._id = -4;
        statement.DelId(false);
        Assert.Equal(-4, statement._id);
        statement.CreateId(false);
        // Checks the bounds alone: ten digits from 1 to 8 lie between ten ones and ten eights.
        Assert.InRange(statement._id, 1111111111, 8888888888);
    }

    [Fact]
    public void Statement_records_start_with_their_documented_defaults()
    {
        var guide = new GuideStatement();
        Assert.Equal((GuideStepType.Talk, GuideTalkType.Mine, GuideSceneObj.Furnit, OpenPanelType.WarehosuePanel, FishHandleType.PauseReel, "idle"),
            (guide.guideStepType, guide.guideTalkType, guide.guideSceneObj, guide.gudieOpenPanel, guide.guideFishHandleType, guide.animation));
        var line = new DialogStatement();
        Assert.Equal((RoleType.Mine, DialogueType.Talk), (line.roleType, line.dialogueType));
        Assert.Equal("idle", new MultipleDialogStatement().animation);
        // Zero is not one of the defined values, which start at 1, so a new condition statement
        // holds no named type until one is set.
        Assert.Equal((GuideConditionType)0, new ConditionTaskStatement().conditionType);
        Assert.True(new QX_MultipleChoiceNode.ChatChoice().isUnfolded);
    }

    [Fact]
    public void Enumerations_hold_the_values_stored_in_graph_data()
    {
        // The values must be exactly 1 to 32 without a gap, so adding, removing or renumbering a
        // member fails here. Graphs can store a step as a bare number, as the row with 18 above
        // does, and a shifted value would change what such a graph means.
        Assert.Equal(Enumerable.Range(1, 32), Enum.GetValues<GuideStepType>().Select(v => (int)v));
        Assert.Equal(32, (int)GuideStepType.HandleFishEnd);
        Assert.Equal(18, (int)GuideStepType.HighlightUIArea);
        // There is no 3, and the gap has to stay: closing it would move each later value down by
        // one.
        Assert.Equal([1, 2, 4, 5, 6, 7, 8], Enum.GetValues<GuideConditionType>().Select(v => (int)v));
        Assert.Equal(5, (int)FishHandleType.PauseQteWhilePrefect);
        Assert.Equal(6, (int)GuideConditionDelegateState.Rewards);
        Assert.Equal(3, (int)DialogueType.Invite);
        Assert.Equal(4, (int)GuideSceneObj.Express);
        Assert.Equal(3, (int)OpenPanelType.DelegateCondition);
    }
}
