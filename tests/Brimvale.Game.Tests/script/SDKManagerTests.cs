/*
 * Drives SDKManager through consent, initialisation and the real-name check against a recording
 * SDK, then on to the hot-update version check. A test starts a step, answers its listener with
 * AnswerFromSdkThread, and runs on until the next effect shows. Order is checked on sdk.calls, the
 * recorded texts of the SDK calls, and the version check is recognised by its log line.
 */
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Game.Tests.Sdk;
using Brimvale.Resources;
using Brimvale.Script;
using Brimvale.SDK;

namespace Brimvale.Game.Tests.Script;

public sealed class SDKManagerTests : SdkTest
{
    /// <summary>
    /// Holds the length of sdk.calls at each logged version check, which tells both how often the
    /// check ran and after which SDK call.
    /// </summary>
    private readonly List<int> m_checkGetCdnAt = new();

    /// <summary>A passed check starts the hot-update controller's resource phase, whose first step fetches the version record.</summary>
    public SDKManagerTests()
    {
        GameDefine.VersionInfo.m_localCfg = new AppCfg { hot_update = true, platform = "linux" };
        Application.logMessageReceived += (message, _, _) =>
        {
            if (message.StartsWith(GameUpdate.LogPrefix + "checkHandler check version url->", StringComparison.Ordinal))
            {
                m_checkGetCdnAt.Add(sdk.calls.Count);
            }
        };
    }

    /// <summary>Starts the chain and answers the consent and the initialisation.</summary>
    private void ConsentAndInit()
    {
        SDKManager.Instance.ShowPrivacyView();
        AnswerFromSdkThread("showPrivacyView", "onAccept");
        // The next step does not follow within the answer itself, so the helper runs until initSDK
        // has been recorded before it answers that call.
        RunUntil(() => sdk.calls.Any(c => c.StartsWith("initSDK")));
        AnswerFromSdkThread("initSDK", "onSuccess", 2);
        RunUntil(() => sdk.calls.Any(c => c.StartsWith("checkRealName")));
    }

    private void RealName(string listenerMethod, params object?[] args)
    {
        // Counted before the answer, so that the wait ends at the first SDK call made after it. A
        // listener method that leads to no SDK call would never meet this condition.
        int before = sdk.calls.Count;
        AnswerFromSdkThread("checkRealName", listenerMethod, args);
        RunUntil(() => sdk.calls.Count > before);
    }

    [Fact]
    public void The_chain_runs_consent_initialisation_and_real_name_in_order_then_goes_on_with_the_update()
    {
        ConsentAndInit();
        RealName("onRealNameDialogShown");
        RealName("onRealNameVerifyButtonClicked");
        RealName("onRealNameVerifySuccess", 24);

        Assert.Equal(new[]
        {
            "showPrivacyView(IPrivacyViewListener)",
            "track(log_of, {\"success\":1})",
            "initSDK(activity, false, ISdkInitializeListener)",
            "getDeviceId()",
            "track(log_on, {\"result\":0,\"d_id\":\"device-1\"})",
            "checkRealName(ICheckRealNameListener)",
            "track(log_on, {\"result\":1,\"d_id\":\"device-1\"})",
            "track(log_on, {\"result\":2,\"d_id\":\"device-1\"})",
            "track(log_on, {\"result\":3,\"d_id\":\"device-1\"})",
        }, sdk.calls);
        // One entry equal to the full count means that the check ran once, and only after the last
        // of the nine SDK calls.
        Assert.Equal(new[] { sdk.calls.Count }, m_checkGetCdnAt);
        // This is the 2 that ConsentAndInit passes to onSuccess.
        Assert.Equal(2, SDKManager.Instance.RealNameType);
        Assert.Contains("ShowPrivacyViewe", messages);
        Assert.Contains("Init SDK Success, RealNameType: 2", messages);
    }

    [Fact]
    public void A_failed_real_name_check_waits_for_the_next_answer_and_a_later_success_goes_on()
    {
        ConsentAndInit();
        // The later events must still say "device-1", which shows that the id is kept from the
        // initialisation and not read again for each event.
        sdk.deviceId = "changed later";
        RealName("onRealNameDialogShown");
        RealName("onRealNameVerifyButtonClicked");
        RealName("onRealNameVerifyFailed", "身份证号不匹配");
        // Running on for half a second gives a wrongly started version check the time to show up
        // before the list is checked for being empty.
        RunFor(0.5f);
        Assert.Empty(m_checkGetCdnAt);

        RealName("onRealNameVerifyButtonClicked");
        RealName("onRealNameVerifySuccess", 16);

        // SkipWhile drops what comes before checkRealName and Skip(1) drops that call itself,
        // which leaves the events of the answers: shown, clicked, failed, clicked, succeeded.
        Assert.Equal(new[]
        {
            "track(log_on, {\"result\":1,\"d_id\":\"device-1\"})",
            "track(log_on, {\"result\":2,\"d_id\":\"device-1\"})",
            "track(log_on, {\"result\":4,\"d_id\":\"device-1\",\"error\":\"身份证号不匹配\"})",
            "track(log_on, {\"result\":2,\"d_id\":\"device-1\"})",
            "track(log_on, {\"result\":3,\"d_id\":\"device-1\"})",
        }, sdk.calls.SkipWhile(c => !c.StartsWith("checkRealName")).Skip(1));
        Assert.Single(m_checkGetCdnAt);
    }

    [Fact]
    public void A_rejected_consent_quits_right_after_its_analytics()
    {
        SDKManager.Instance.ShowPrivacyView();
        AnswerFromSdkThread("showPrivacyView", "onReject");
        RunUntil(() => FrameLoop.hasQuit);

        // The full list also proves that initSDK is not called after a rejection.
        Assert.Equal(new[] { "showPrivacyView(IPrivacyViewListener)", "track(log_of, {\"success\":0})" }, sdk.calls);
    }

    [Fact]
    public void A_failed_initialisation_stops_the_chain_with_an_error_line()
    {
        SDKManager.Instance.ShowPrivacyView();
        AnswerFromSdkThread("showPrivacyView", "onAccept");
        RunUntil(() => sdk.calls.Any(c => c.StartsWith("initSDK")));
        AnswerFromSdkThread("initSDK", "onFailed", "app key refused");
        RunFor(0.5f);

        // With initSDK still the last call, neither the device id nor the real-name check was
        // asked for.
        Assert.Equal("initSDK(activity, false, ISdkInitializeListener)", sdk.calls[^1]);
        Assert.Contains((LogType.Error, "Init SDK Error: app key refused"), log);
        Assert.Empty(m_checkGetCdnAt);
    }

    [Fact]
    public void The_initialisation_starts_the_crash_reporter_with_the_debug_flag()
    {
        // The flag must be set before InitSDK, which hands it to the SDK as the second argument
        // and to the report as "debug: True".
        SetCheat(true);
        SDKManager.Instance.InitSDK();

        // Logged after InitSDK, so that the crash reporter is already listening and writes its one
        // report file.
        Debug.LogException(new InvalidOperationException("broken save"));

        Assert.Equal("initSDK(activity, true, ISdkInitializeListener)", Assert.Single(sdk.calls));
        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(persistentDataPath, CrashReporter.REPORT_FOLDER))));
        Assert.Contains("debug: True", report);
        Assert.Contains("InvalidOperationException: broken save", report);
    }

    /// <summary>
    /// Pairs each event type with the SDK call it must cause. Null means no call at all: 0 and 6
    /// lie just outside the handled range of 1 to 5.
    /// </summary>
    public static TheoryData<int, string?> Channels => new()
    {
        { 1, "track(evt, {\"k\":1})" },
        { 2, "setUserProperties({\"k\":1}, UserSet)" },
        { 3, "setUserProperties({\"k\":1}, userSetOnce)" },
        { 4, "setUserProperties({\"k\":1}, UserAdd)" },
        { 5, "setSuperProperties({\"k\":1})" },
        { 0, null },
        { 6, null },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void Tracked_events_go_to_the_channel_their_type_names(int type, string? call)
    {
        SDKManager.Instance.Track(type, "evt", "{\"k\":1}");

        Assert.Equal(call is null ? Array.Empty<string>() : new[] { call }, sdk.calls);
    }

    [Fact]
    public void With_the_cheat_flag_events_are_only_logged()
    {
        SetCheat(true);

        // Track without a type logs type 1, as the first expected message shows.
        SDKManager.Instance.Track("evt", "{}");
        SDKManager.Instance.TrackEvent(4, "add", "{\"gold\":5}");

        Assert.Empty(sdk.calls);
        Assert.Equal(new[]
        {
            "-------> 埋点信息, 类型：1 关键字：evt  内容：{}",
            "-------> 埋点信息, 类型：4 关键字：add  内容：{\"gold\":5}",
        }, messages);
    }
}
