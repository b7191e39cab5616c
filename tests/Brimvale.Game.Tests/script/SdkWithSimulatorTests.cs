/*
 * Drives SDK purchases, mail, redeem codes and cloud saves from Lua and checks the event lines the
 * scripts get back. A test calls Install with a JSON scenario, runs a script through m_host, then
 * pumps frames with Received or RunUntil until the simulator's delayed answer arrives. Install
 * must come before the first script call, because it starts the simulator and the loop that hands
 * answers on. Restart replaces engine, host and simulator together, so tests reach them through
 * the fields and not through saved references.
 */
using Brimvale.Engine;
using Brimvale.SDK;
using Brimvale.SdkSimulator;

namespace Brimvale.Game.Tests.Script;

/// <summary>The script operations against the SDK simulator, driven by scenario files, from Lua.</summary>
public sealed class SdkWithSimulatorTests : IDisposable
{
    /// <summary>
    /// A Lua local ends with its chunk, so the scripts put this in front of their calls; the
    /// newline separates it from the statement that follows.
    /// </summary>
    private const string SDK = "local sdk = CS.Brimvale.Script.SDKManager.Instance\n";

    private EngineTestScope m_engine = new();
    private ScriptHost m_host;
    private SimulatedSdk? m_simulator;

    public SdkWithSimulatorTests()
    {
        m_host = ScriptHost.Start(engine: m_engine);
    }

    /// <summary>Ends the game and starts it again on a new engine and script host; only the simulator's stored state is carried over.</summary>
    private void Restart(string scenario)
    {
        string kept = Directory.CreateTempSubdirectory("brimvale-restart-").FullName;
        // GetFiles throws if this folder is missing, so Restart needs an earlier Install whose
        // simulator has stored something. Subfolders are not carried over.
        string state = Path.Combine(m_engine.persistentDataPath, "SdkSimulator");
        foreach (string file in Directory.GetFiles(state))
        {
            File.Copy(file, Path.Combine(kept, Path.GetFileName(file)));
        }
        // The copy above has to be finished first: after this, m_engine is replaced and its
        // persistentDataPath names the new engine's folder.
        Stop();
        m_engine = new EngineTestScope();
        Directory.CreateDirectory(Path.Combine(m_engine.persistentDataPath, "SdkSimulator"));
        // Moving, not copying, empties the temporary folder; the non-recursive Delete below would
        // throw on leftover files.
        foreach (string file in Directory.GetFiles(kept))
        {
            File.Move(file, Path.Combine(m_engine.persistentDataPath, "SdkSimulator", Path.GetFileName(file)));
        }
        Directory.Delete(kept);
        m_host = ScriptHost.Start(engine: m_engine);
        Install(scenario);
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Takes things down in reverse order of their start: simulator, host, engine. The field is set
    /// to null so that the Install at the end of Restart does not dispose the old simulator a
    /// second time.
    /// </summary>
    private void Stop()
    {
        m_simulator?.Dispose();
        m_simulator = null;
        m_host.Dispose();
        m_engine.Dispose();
    }

    /// <summary>Starts (or restarts) the simulator over the same stored state, and the drain loop.</summary>
    private void Install(string scenario)
    {
        m_simulator?.Dispose();
        string path = Path.Combine(m_engine.persistentDataPath, "scenario.json");
        File.WriteAllText(path, scenario);
        m_simulator = SimulatedSdk.Install(new SimulatorOptions { ScenarioPath = path, AnswerDelayMs = 5 });
        // Both callbacks are empty because the call is made for the drain loop it starts, not for
        // the consent answer.
        RatingManager.GetInstance.ShowPrivacyView(() => { }, () => { });
    }

    /// <summary>
    /// Pumps frames until the condition holds, testing it before the first frame. The limit is 30
    /// seconds of real time because the simulator answers after a real delay, and a timeout prints
    /// what the scripts did receive.
    /// </summary>
    private void RunUntil(Func<bool> condition)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out; the scripts received:\n" + string.Join("\n", m_host.Received));
            m_engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Waits for the zero-based index to exist, so Received(1) returns once two events have come.
    /// Later events go unnoticed unless a test asks for them.
    /// </summary>
    private string Received(int index)
    {
        RunUntil(() => m_host.Received.Count > index);
        return m_host.Received[index];
    }

    [Fact]
    public void An_order_paid_but_not_delivered_is_recovered_on_the_next_start_and_only_once()
    {
        Install("""{"purchases": {"vip": "pending"}}""");
        m_host.Run(SDK + "sdk:IapPurchase('vip', 'VIP', '¥30')");
        Assert.Equal("""IapPurchaseResult|{"result":false,"error":"payment not confirmed; the order waits for recovery","product":"vip"}""", Received(0));

        Restart("""{"purchases": {"vip": "pending"}}""");
        // The new host starts with an empty list, so this shows the order is not delivered before
        // the scripts query for it.
        Assert.Empty(m_host.Received);
        m_host.Run(SDK + "sdk:QueryOrder()");

        Assert.Matches("""^IapPurchaseResult\|\{"result":true,"order":"SIM\d{18}","product":"vip","replenish":true\}$""", Received(0));
        Restart("{}");
        m_host.Run(SDK + "sdk:QueryOrder()");
        // An empty list proves nothing until the query has been answered, so the test waits for
        // its log line and then runs 30 more frames to give a late second delivery time to show
        // up.
        RunUntil(() => m_host.Log.Any(l => l.Message == "Query Order Result: True"));
        m_engine.RunFrames(30);
        Assert.Empty(m_host.Received);
    }

    [Fact]
    public void The_mailbox_lists_reads_claims_and_deletes_through_the_scripts()
    {
        Install("""{"mails": [{"id": 1, "title": "欢迎", "content": "金币", "award_prop": [{"productId": "101", "num": "100"}], "create_date": "2025-03-01"}]}""");

        m_host.Run(SDK + "sdk:GetMailList()");
        // The reward's text id "101" reaches the scripts as the number 101 in prop, and its num is
        // left out.
        Assert.Equal("""server_mail_get_list|[{"id":1,"title":"欢迎","content":"金币","isRead":false,"isReceived":false,"createdDate":"2025-03-01","prop":[101]}]""", Received(0));
        m_host.Run(SDK + "sdk:GetMailAttach(1)");
        Assert.Equal("server_mail_attach_1", Received(1));
        m_host.Run(SDK + "sdk:DeleteMail(1)");
        Assert.Equal("server_mail_delete_1", Received(2));
        m_host.Run(SDK + "sdk:GetMailList()");
        Assert.Equal("server_mail_get_list|[]", Received(3));
    }

    /// <summary>Malformed texts a scenario sends verbatim, the script call they answer, and the line each leaves.</summary>
    public static TheoryData<string, string, string> MalformedTexts => new()
    {
        { """{"getMailList": "[{\"id\": 3}]"}""", "sdk:GetMailList()", "RegisterUpdate cause exception inner, e: The mail list cannot go to the scripts: mail 3 has no reward list." },
        {
            """{"getMailList": "[{\"id\": 3, \"award_prop\": \"[{\\\"productId\\\": \\\"gold\\\"}]\"}]"}""", "sdk:GetMailList()",
            "RegisterUpdate cause exception inner, e: The mail list cannot go to the scripts: mail 3 has the reward product id \"gold\", not a decimal 32-bit integer."
        },
        { """{"getMailList": "[{\"id\": "}""", "sdk:GetMailList()", ">>> GetMailList onSuccess, but json error: " },
        { """{"queryOrder": "{\"orders\": []}"}""", "sdk:QueryOrder()", "RegisterUpdate cause exception inner, e: The order query answer has no \"data\" member; its orders are not delivered." },
        { """{"queryOrder": "{\"data\": [], \"total\": 1}"}""", "sdk:QueryOrder()", "Query Order Error: " },
        { """{"useRedeemCode": "{oops"}""", "sdk:UseRedeemCode('GIFT')", ">>> JSON parsing redeemCode failed, e = " },
    };

    [Theory]
    [MemberData(nameof(MalformedTexts))]
    public void A_malformed_text_from_the_scenario_is_logged_and_the_answers_behind_it_still_arrive(string texts, string call, string line)
    {
        // The texts argument is a whole JSON object, so it completes the open "texts" member and
        // the last brace closes the scenario. Mail 4 is there for the follow-up call to read.
        Install("""{"mails": [{"id": 4}], "redeemCodes": {"codes": {"GIFT": []}}, "texts": """ + texts + "}");

        m_host.Run(SDK + call + "; sdk:ReadMail(4)");

        // ReadMail is asked after the malformed call, so its answer shows that the loop went on
        // past the bad text. Only then does the check for absent events below mean something.
        RunUntil(() => m_host.Received.Contains("server_mail_read_4"));
        Assert.Contains(m_host.Log, l => l.Message.Contains(line, StringComparison.Ordinal));
        Assert.DoesNotContain(m_host.Received, r => r.StartsWith("server_mail_get_list", StringComparison.Ordinal) || r.StartsWith("IapPurchaseResult", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cloud_save_goes_up_as_Base64_and_comes_back_unchanged()
    {
        Install("{}");

        // C# turns \\0 into \0, which Lua reads as a zero byte. The eight bytes of "level=3" plus
        // that zero become "bGV2ZWw9MwA=", so a save cut at the zero would fail the match below.
        m_host.Run(SDK + "sdk:UploadGameData('level=3\\0')");
        Assert.Matches("""^UpLoadServerData\|\{"result":true,"up_time":\d{13},"server_time":\d{13}\}$""", Received(0));
        m_host.Run(SDK + "sdk:RequestGameData()");
        Assert.Matches("""^RequestServerData\|\{"result":"bGV2ZWw9MwA=","last_time":\d{13},"version":"1"\}$""", Received(1));
        m_host.Run(SDK + "sdk:DeleteGameData()");
        Assert.Equal("""ClearServerData|{"result":true}""", Received(2));
        m_host.Run(SDK + "sdk:RequestGameData()");
        Assert.Equal("""RequestServerData|{"error":"no game data stored"}""", Received(3));
    }
}
