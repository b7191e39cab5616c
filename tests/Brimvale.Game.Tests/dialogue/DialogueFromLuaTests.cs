/*
 * Plays dialogue graphs from a packed asset package through a dialogue UI written in Lua, and
 * checks what the script sees. The constructor writes and packs three graphs, initialises the
 * assets, fills the language table and starts the script host, in that order because InitAssets
 * needs the packed files. Talk starts a graph from Lua and runs frames; the tests then read the
 * dispatched events from Received, their arguments joined by bars.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Resources;
using Brimvale.Game.Tests.Script;
using Brimvale.Script;

namespace Brimvale.Game.Tests.DialogueTasks;

public sealed class DialogueFromLuaTests : IDisposable
{
    /// <summary>
    /// The order of "next" on menu ties options to nodes: option 0 leads to yes, option 1 to no.
    /// The first line carries a textID, so its words come from the language table.
    /// </summary>
    private const string GRAPH = """
        {
          "actors": ["Mira"],
          "variables": [{"name": "player", "type": "string", "value": "Alex"}],
          "nodes": [
            {"id": "hi", "type": "action", "actor": "Mira", "action": {"type": "QX_DialogTask", "statement": {"textID": "hi"}}, "next": ["menu"]},
            {"id": "menu", "type": "QX_MultipleChoiceNode", "actor": "Mira", "availableTime": 3, "availableChoices": [
              {"statement": {"text": "Sure"}},
              {"statement": {"text": "Later"}}
            ], "next": ["yes", "no"]},
            {"id": "yes", "type": "statement", "actor": "Mira", "statement": {"text": "Thanks, [player]!"}},
            {"id": "no", "type": "statement", "actor": "Mira", "statement": {"text": "Maybe tomorrow."}}
          ]
        }
        """;

    /// <summary>
    /// Continue and SelectOption hand control back to the graph, so the error for 'boom' is raised
    /// before Continue and leaves that line unanswered. pick is a global, which lets a test change
    /// the answer through m_host.Run.
    /// </summary>
    private const string UI = """
        local XL = CS.Brimvale.Script.XLuaManager.Instance
        local DM = CS.Brimvale.DialogueTasks.DialogueManager.Instance
        pick = 1
        DM:SetRequestHandler(function(info)
            if info.statement.text == 'boom' then error('the bubble broke') end
            XL:DispathcLuaEvent('line', (info.actor and info.actor.name or '-') .. ': ' .. info.statement.text)
            info:Continue()
        end, function(info)
            local texts = {}
            for i = 0, info.optionCount - 1 do
                local option = info:GetOption(i)
                texts[#texts + 1] = option.index .. '=' .. option.statement.text
            end
            XL:DispathcLuaEvent('choice', table.concat(texts, ','), info.availableTime)
            info:SelectOption(pick)
        end)
        function talk(path)
            DM:StartDialogue(nil, path, function(ok) XL:DispathcLuaEvent('finished', ok) end)
        end
        """;

    private readonly ResourcesScope m_resources = new();
    private readonly ScriptHost m_host;

    public DialogueFromLuaTests()
    {
        m_resources.Write("Assets/Res/Dialogue/Neighbour.json", GRAPH);
        m_resources.Write("Assets/Res/Dialogue/Broken.json", """{"nodes": [{"id": "x", "type": "statement", "statement": {"text": "boom"}}]}""");
        m_resources.Write("Assets/Res/Dialogue/Invalid.json", """{"nodes": [{"id": "x", "next": ["nowhere"], "type": "statement"}]}""");
        m_resources.Write("Assets/Lua/Main.txt", "-- replaced by the script host");
        m_resources.PackBuildin();
        Assert.True(m_resources.InitAssets());
        LocalizationManager.Instance.dic = new() { ["hi"] = "Got a minute, [player]?" };
        m_host = ScriptHost.Start(UI, m_resources.Engine);
    }

    public void Dispose()
    {
        // The host runs on the engine that m_resources owns, so it has to go first.
        m_host.Dispose();
        m_resources.Dispose();
    }

    private void Talk(string graph)
    {
        m_host.Run($"talk('Assets/Res/Dialogue/{graph}.json')");
        m_host.RunFrames(12);
    }

    [Fact]
    public void A_script_ui_answers_the_lines_and_choices_of_a_graph_loaded_from_the_package()
    {
        Talk("Neighbour");
        // pick is 1, so the second option leads to no. The first line starts with '-' because the
        // task's request brings no actor name, although its node names Mira.
        Assert.Equal(["line|-: Got a minute, Alex?", "choice|0=Sure,1=Later|3.0", "line|Mira: Maybe tomorrow.", "finished|true"], m_host.Received);
        m_host.Run("pick = 0");
        Talk("Neighbour");
        Assert.Equal("line|Mira: Thanks, Alex!", m_host.Received[^2]);
    }

    /// <summary>
    /// The rows fail at three stages: in the Lua handler, while the graph is read, and when the
    /// asset is loaded. The empty detail matches any message, so the Missing row rests on its start
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("Broken", "[Dialogue] Broken / x: the dialogue UI failed: ", "the bubble broke")]
    [InlineData("Invalid", "Failed to load Assets/Res/Dialogue/Invalid.json", "Dialogue graph Invalid: node \"x\": \"next\" names \"nowhere\", which is not a node of the graph")]
    [InlineData("Missing", "[Dialogue] Assets/Res/Dialogue/Missing.json: the dialogue could not be loaded.", "")]
    public void A_graph_that_fails_reports_failure_to_the_script_and_the_host_goes_on(string graph, string start, string detail)
    {
        Talk(graph);
        Assert.Equal(["finished|false"], m_host.Received);
        Assert.Contains(m_host.Log, l => l.Type == LogType.Error && l.Message.StartsWith(start) && l.Message.Contains(detail));
        Talk("Neighbour");
        Assert.Equal("finished|true", m_host.Received[^1]);
    }
}
