/*
 * Plays the start-up sequence from the privacy prompt to the hot-update version check, or to
 * quitting, against scripted SDK answers. The constructor hooks the engine log before anything
 * runs, and the tests judge the sequence by the lines collected in m_log. Install has to come
 * before ShowPrivacyView, which sets the chain going; RunUntil then pumps frames until the wanted
 * end is seen.
 */
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Resources;
using Brimvale.Script;
using Brimvale.SdkSimulator;

namespace Brimvale.Game.Tests.Script;

/// <summary>The start-up chain against the SDK simulator: the bridge's calls and listeners must be the ones the simulated SDK takes.</summary>
public sealed class StartUpChainWithSimulatorTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly List<string> m_log = new();
    private SimulatedSdk? m_simulator;
    /// <summary>
    /// Counts the version-check log lines; a value above zero means the chain has reached the
    /// update.
    /// </summary>
    private int m_checkGetCdn;

    public StartUpChainWithSimulatorTests()
    {
        // A passed check starts the hot-update controller's resource phase, whose first step fetches the version record.
        GameDefine.VersionInfo.m_localCfg = new AppCfg { hot_update = true, platform = "linux" };
        Application.logMessageReceived += (message, _, _) =>
        {
            // The lock here and in Logged, with the Interlocked count below, keeps the log usable
            // if a message arrives from another thread.
            lock (m_log)
            {
                m_log.Add(message);
            }
            if (message.StartsWith(GameUpdate.LogPrefix + "checkHandler check version url->", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref m_checkGetCdn);
            }
        };
    }

    public void Dispose()
    {
        m_simulator?.Dispose();
        m_engine.Dispose();
    }

    private void Install(string scenario)
    {
        string path = Path.Combine(m_engine.persistentDataPath, "scenario.json");
        File.WriteAllText(path, scenario);
        m_simulator = SimulatedSdk.Install(new SimulatorOptions { ScenarioPath = path, AnswerDelayMs = 5 });
    }

    /// <summary>Runs frames until the condition holds; the simulator answers in real time, so the bound is real time too.</summary>
    private void RunUntil(Func<bool> condition)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out; the log was:\n" + string.Join("\n", Logged()));
            m_engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Returns a copy made under the lock, so a test can search it while new messages are still
    /// being added.
    /// </summary>
    private string[] Logged()
    {
        lock (m_log)
        {
            return m_log.ToArray();
        }
    }

    [Fact]
    public void Consent_initialisation_and_a_real_name_failure_then_success_lead_to_the_update()
    {
        // The realName entries are used in turn: the first attempt fails with the message, the
        // second passes with age 30.
        Install("""{"init": {"realNameType": 2}, "realName": [{"errMsg": "姓名与身份证号不符"}, {"age": 30}]}""");

        SDKManager.Instance.ShowPrivacyView();
        RunUntil(() => m_checkGetCdn > 0);

        string[] log = Logged();
        int Line(string text) => Array.FindIndex(log, l => l.EndsWith(text, StringComparison.Ordinal));
        int[] order =
        [
            Line("user accept privacy"),
            Line("[SdkSimulator] track log_of {\"success\":1}"),
            Line("sdk initialize success, realNameType = 2"),
            Line("Init SDK Success, RealNameType: 2"),
            Line("checkRealName onRealNameVerifyFailed, errMsg: 姓名与身份证号不符"),
            Line("checkRealName success, age = 30"),
        ];
        // FindIndex gives -1 for a missing line. This check comes first because a -1 at the front
        // would still count as sorted in the next one.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        // Exactly one check: the failed real-name attempt must not have started the update as
        // well.
        Assert.Equal(1, m_checkGetCdn);
    }

    [Fact]
    public void A_refused_consent_quits()
    {
        Install("""{"privacy": "reject"}""");

        SDKManager.Instance.ShowPrivacyView();
        RunUntil(() => FrameLoop.hasQuit);

        Assert.Contains(Logged(), l => l.EndsWith("user reject privacy", StringComparison.Ordinal));
        Assert.Equal(0, m_checkGetCdn);
    }
}
