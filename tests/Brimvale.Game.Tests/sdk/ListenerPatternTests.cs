/*
 * Checks how an SDK answer travels from a listener back to the game's callback. Start launches an
 * operation through its manager, which leaves a listener in the fake SDK; AnswerFromSdkThread then
 * answers it, and ThreadManager.FixedUpdate runs the queued work on the test's own thread. The
 * order matters, since there is no listener before the operation starts and the callback has not
 * run before the drain. One theory feeds the Answers table through this path and compares log line
 * and record, while the separate facts cover the thread, replaced callbacks, a null callback and
 * private data in the log.
 */
using Brimvale.Engine;
using Brimvale.SDK;
using Newtonsoft.Json;
using static Brimvale.SDK.InitialManager;

namespace Brimvale.Game.Tests.Sdk;

/// <summary>
/// The inherited test state supplies the fake SDK and the captured log that the assertions read, so
/// each test only starts operations and answers them.
/// </summary>
public sealed class ListenerPatternTests : SdkTest
{
    /// <summary>
    /// Typed as object so that callbacks with different result types can share it. xUnit creates a
    /// new instance of the class for each test and each theory row, so the list starts empty every
    /// time and Assert.Single counts one row's callbacks only.
    /// </summary>
    private readonly List<object> m_records = new();

    /// <summary>Starts the operation whose SDK method is named, with a callback that keeps every record.</summary>
    private void Start(string sdkMethod)
    {
        PlatformManager platform = PlatformManager.GetInstance;
        // The labels are the SDK's method names, not the managers': getMailReward, for example, is
        // started by GetMailAttach. They must match the names FakeSdk records, because its
        // listeners are stored under those names.
        switch (sdkMethod)
        {
            case "initSDK":
                platform.InitSDK(m_records.Add, isDebug: true);
                break;
            case "showPrivacyView":
                // These callbacks take no argument, so each adds its own word; the row then proves
                // not only that a callback ran but that it was the right one of the two.
                platform.ShowPrivacyView(() => m_records.Add("accept"), () => m_records.Add("reject"));
                break;
            case "checkRealName":
                platform.CheckRealName(m_records.Add);
                break;
            case "realNameApi":
                // The privacy test at the end of the class searches the log for these exact two
                // values, so changing them here means changing them there too, or that search
                // would pass without checking anything.
                platform.CheckRealNameApi("张三", "110101199003074514", m_records.Add);
                break;
            case "getAntiAddiction":
                platform.GetAntiAddiction(m_records.Add);
                break;
            case "getCommonConfigs":
                ConfigManager.GetInstance.GetConfigs("android", "user-7", m_records.Add);
                break;
            case "login":
                platform.Login(LoginManager.LoginType.Account, m_records.Add);
                break;
            case "bind":
                // The type requested here does not decide the one in the record: the rows answer
                // this same Google request with "8" and "04" and expect Type 8 and Type 1, so the
                // value comes from the answer.
                BindManager.GetInstance.Bind(BindManager.BindType.Google, m_records.Add);
                break;
            case "bindQuery":
                // The device id in the answer ends up as Uid in the record, and the type is
                // translated: an answer of 1 is expected as Type 4 and 8 as Type 1, unlike bind,
                // where "8" stays 8.
                BindManager.GetInstance.BindQuery(m_records.Add);
                break;
            case "bindChange":
                BindManager.GetInstance.BindChange(m_records.Add);
                break;
            case "purchase":
                // The three purchase outcomes share this one callback. A cancel arrives as a
                // failure whose ErrMsg is "cancel", a text that the listener's onCancel does not
                // supply, since it passes only the product id.
                platform.Purchase("gem_60", "60 Gems", "¥6", m_records.Add);
                break;
            case "replenishOrder":
                // The order id goes first here, but the answer brings the product id first. Using
                // "A-1" and "gem_60" for the two makes a swap show up in the record.
                platform.ReplenishOrder("A-1", "gem_60", m_records.Add);
                break;
            case "uploadGameData":
                platform.UploadGameData("c2F2ZQ==", m_records.Add);
                break;
            case "requestGameData":
                platform.RequestGameData(m_records.Add);
                break;
            case "deleteGameData":
                platform.DeleteGameData(m_records.Add);
                break;
            case "getMailList":
                platform.GetMailList(m_records.Add);
                break;
            case "readMail":
                // The id sent is 4, yet the failure row expects MailId 0: the record takes its id
                // from the answer, and a failed answer carries only a message. The reward and
                // delete cases behave the same way.
                platform.ReadMail(4, m_records.Add);
                break;
            case "getMailReward":
                platform.GetMailAttach(4, m_records.Add);
                break;
            case "deleteMail":
                platform.DeleteMail(4, m_records.Add);
                break;
            case "playRewardAd":
                platform.PlayRewardAds(m_records.Add);
                break;
            case "getRedeemCodeSwitch":
                // Needs a lambda where the others pass m_records.Add directly: the callback
                // receives a bool, and a method taking object cannot be converted to a delegate
                // with a value-type parameter, because the value has to be boxed.
                platform.GetRedeemCodeSwitchState(open => m_records.Add(open));
                break;
            case "useRedeemCode":
                platform.UseRedeemCode("WELCOME", m_records.Add);
                break;
            case "requestNotice":
                WarriorManager.GetInstance.RequestNoticeData("zh", "1.0", m_records.Add);
                break;
            case "requestActivityData":
                WarriorManager.GetInstance.RequestActivityData("zh", "1.0", "2", m_records.Add);
                break;
            default:
                // Makes a table row with a misspelled or unhandled SDK method fail at once, with
                // that name in the message, before any answer is sent.
                throw new ArgumentException(sdkMethod);
        }
    }

    /// <summary>
    /// Each row holds the SDK method, the listener method, the answer's arguments, the log line and
    /// the record as JSON. Log lines show the raw answer while records show the converted one:
    /// bind's "04" is logged as 04 but stored as Type 1. A null message is logged as empty text yet
    /// stays null in the record. Login times and upload timestamps are long values beyond the range
    /// of int, so a narrowing conversion would show. JSON is compared as text, so property names,
    /// their order and default values such as 0 and null all count.
    /// </summary>
    public static TheoryData<string, string, object?[], string, string> Answers => new()
    {
        { "initSDK", "onSuccess", [2], "sdk initialize success, realNameType = 2", """{"IsSuccess":true,"RealNameType":2,"ErrMsg":null}""" },
        { "initSDK", "onFailed", [null], "sdk initialize failed, errMsg: ", """{"IsSuccess":false,"RealNameType":0,"ErrMsg":null}""" },
        { "showPrivacyView", "onAccept", [], "user accept privacy", "\"accept\"" },
        { "showPrivacyView", "onReject", [], "user reject privacy", "\"reject\"" },
        { "checkRealName", "onRealNameDialogShown", [], "checkRealName onRealNameDialogShown", """{"State":0,"Age":0,"ErrMsg":null}""" },
        { "checkRealName", "onRealNameVerifyButtonClicked", [], "checkRealName onRealNameVerifyButtonClicked", """{"State":1,"Age":0,"ErrMsg":null}""" },
        { "checkRealName", "onRealNameVerifySuccess", [17], "checkRealName success, age = 17", """{"State":2,"Age":17,"ErrMsg":null}""" },
        { "checkRealName", "onRealNameVerifyFailed", ["id mismatch"], "checkRealName onRealNameVerifyFailed, errMsg: id mismatch", """{"State":3,"Age":0,"ErrMsg":"id mismatch"}""" },
        { "realNameApi", "onSuccess", [], "CheckRealNameApi onSuccess", """{"IsSuccess":true,"ErrCode":0,"ErrMsg":null}""" },
        { "realNameApi", "onFailed", [1003, "bad id"], "CheckRealNameApi onFailed, errCode: 1003, errMsg: bad id", """{"IsSuccess":false,"ErrCode":1003,"ErrMsg":"bad id"}""" },
        { "getAntiAddiction", "onSuccess", [], "GetAntiAddiction onSuccess", """{"IsSuccess":true,"ErrCode":0,"ErrMsg":null}""" },
        { "getAntiAddiction", "onFailed", [7, "curfew"], "GetAntiAddiction onFailed, errCode: 7, errMsg: curfew", """{"IsSuccess":false,"ErrCode":7,"ErrMsg":"curfew"}""" },
        {
            "getCommonConfigs", "onSuccess", ["p", "info", "a@b.c", "123"],
            "get configs success, param = p information = info email = a@b.c qq = 123",
            """{"IsSuccess":true,"Param":"p","Information":"info","Email":"a@b.c","QQ":"123","ErrMsg":null}"""
        },
        { "getCommonConfigs", "onFailed", ["offline"], "get configs failed, errMsg = offline", """{"IsSuccess":false,"Param":null,"Information":null,"Email":null,"QQ":null,"ErrMsg":"offline"}""" },
        { "login", "onSuccess", ["u-1", 1735689600123L], "login success, userId: u-1, curTime: 1735689600123", """{"IsSuccess":true,"UserId":"u-1","CurTime":1735689600123,"ErrMsg":null}""" },
        { "login", "onFailed", ["denied"], "login failed, errMsg: denied", """{"IsSuccess":false,"UserId":null,"CurTime":0,"ErrMsg":"denied"}""" },
        { "bind", "onSuccess", ["fb-9", "8"], "bind success, thirdId: fb-9, bindType: 8", """{"IsSuccess":true,"ThirdId":"fb-9","Type":8,"ErrCode":null,"ErrMsg":null}""" },
        { "bind", "onSuccess", ["g-1", "04"], "bind success, thirdId: g-1, bindType: 04", """{"IsSuccess":true,"ThirdId":"g-1","Type":1,"ErrCode":null,"ErrMsg":null}""" },
        { "bind", "onFailed", ["E42", "taken"], "bind failed, errCode: E42, errMsg: taken", """{"IsSuccess":false,"ThirdId":null,"Type":0,"ErrCode":"E42","ErrMsg":"taken"}""" },
        {
            "bindQuery", "onSuccess", [true, "dev-1", "g-1", 1], "bind query success, isBind: True, deviceId: dev-1, thirdId: g-1, type: 1",
            """{"IsSuccess":true,"IsBind":true,"Uid":"dev-1","ThirdId":"g-1","Type":4,"ErrCode":null,"ErrMsg":null}"""
        },
        {
            "bindQuery", "onSuccess", [false, "dev-1", "", 8], "bind query success, isBind: False, deviceId: dev-1, thirdId: , type: 8",
            """{"IsSuccess":true,"IsBind":false,"Uid":"dev-1","ThirdId":"","Type":1,"ErrCode":null,"ErrMsg":null}"""
        },
        { "bindQuery", "onFailed", ["E1", "offline"], "bind query failed, errCode: E1, errMsg: offline", """{"IsSuccess":false,"IsBind":false,"Uid":null,"ThirdId":null,"Type":0,"ErrCode":"E1","ErrMsg":"offline"}""" },
        { "bindChange", "onSuccess", ["fb-2", 2], "bind change success, thirdId: fb-2, type: 2", """{"IsSuccess":true,"ThirdId":"fb-2","Type":2,"ErrCode":null,"ErrMsg":null}""" },
        { "bindChange", "onFailed", ["E2", "no"], "bind change failed, errCode: E2, errMsg: no", """{"IsSuccess":false,"ThirdId":null,"Type":0,"ErrCode":"E2","ErrMsg":"no"}""" },
        { "purchase", "onSuccess", ["gem_60", "O-1"], "purchase pay success, productId = gem_60 orderId = O-1", """{"IsSuccess":true,"ProductId":"gem_60","OrderId":"O-1","ErrMsg":null}""" },
        { "purchase", "onFailed", ["gem_60", "declined"], "purchase pay failed, productId = gem_60 errMsg = declined", """{"IsSuccess":false,"ProductId":"gem_60","OrderId":null,"ErrMsg":"declined"}""" },
        { "purchase", "onCancel", ["gem_60"], "purchase pay cancel", """{"IsSuccess":false,"ProductId":"gem_60","OrderId":null,"ErrMsg":"cancel"}""" },
        { "replenishOrder", "onSuccess", ["gem_60", "A-1"], "replenish order success, productId = gem_60, orderId = A-1", """{"IsSuccess":true,"OrderId":"A-1","ProductId":"gem_60","ErrMsg":null}""" },
        {
            "replenishOrder", "onFailed", ["gem_60", "A-1", "gone"], "replenish order failed, productId = gem_60, orderId = A-1, errMsg = gone",
            """{"IsSuccess":false,"OrderId":"A-1","ProductId":"gem_60","ErrMsg":"gone"}"""
        },
        {
            "uploadGameData", "onSuccess", [1700000000001L, 1700000000002L], "upload game data success, uploadTime: 1700000000001, serverTimestamp: 1700000000002",
            """{"IsSuccess":true,"UploadTimestamp":1700000000001,"ServerTimestamp":1700000000002,"ErrMsg":null}"""
        },
        { "uploadGameData", "onFailed", ["full"], "upload game data failed, errMsg = full", """{"IsSuccess":false,"UploadTimestamp":0,"ServerTimestamp":0,"ErrMsg":"full"}""" },
        {
            "requestGameData", "onSuccess", ["c2F2ZQ==", 17L, "3", 18L], "request game data success, data = c2F2ZQ==, lastUploadTime = 17, version = 3, serverTime = 18",
            """{"IsSuccess":true,"Data":"c2F2ZQ==","LastUploadTime":17,"ServerTimestamp":18,"Version":"3","ErrMsg":null}"""
        },
        {
            "requestGameData", "onFailed", ["none"], "request game data failed, errMsg = none",
            """{"IsSuccess":false,"Data":null,"LastUploadTime":0,"ServerTimestamp":0,"Version":null,"ErrMsg":"none"}"""
        },
        { "deleteGameData", "onSuccess", [], "delete game data success", """{"IsSuccess":true,"ErrMsg":null}""" },
        { "deleteGameData", "onFailed", ["busy"], "delete game data failed, errMsg = busy", """{"IsSuccess":false,"ErrMsg":"busy"}""" },
        { "getMailList", "onFailed", ["offline"], "GetMailList onFailed, errMsg: offline", """{"IsSuccess":false,"MailInfos":null,"ErrMsg":"offline"}""" },
        { "readMail", "onSuccess", [4], "ReadMail onSuccess, mailId: 4", """{"IsSuccess":true,"MailId":4,"ErrMsg":null}""" },
        { "readMail", "onFailed", ["gone"], "ReadMail onFailed, errMsg: gone", """{"IsSuccess":false,"MailId":0,"ErrMsg":"gone"}""" },
        { "getMailReward", "onSuccess", [4], "MailReward onSuccess, mailId: 4", """{"IsSuccess":true,"MailId":4,"ErrMsg":null}""" },
        { "getMailReward", "onFailed", ["claimed"], "MailReward onFailed, errMsg: claimed", """{"IsSuccess":false,"MailId":0,"ErrMsg":"claimed"}""" },
        { "deleteMail", "onSuccess", [4], "DeleteMail onSuccess, mailId: 4", """{"IsSuccess":true,"MailId":4,"ErrMsg":null}""" },
        { "deleteMail", "onFailed", ["gone"], "DeleteMail onFailed, errMsg: gone", """{"IsSuccess":false,"MailId":0,"ErrMsg":"gone"}""" },
        { "playRewardAd", "onAdShow", [], "reward ads onShow", Ad(0) },
        { "playRewardAd", "onAdVideoBarClick", [], "reward ads onVideoBarClick", Ad(1) },
        { "playRewardAd", "onAdClose", [], "reward ads onClose", Ad(2) },
        { "playRewardAd", "onVideoComplete", [], "reward ads onVideoComplete", Ad(3) },
        { "playRewardAd", "onVideoError", [], "reward ads onVideoError", """{"State":4,"IsRewardValid":false,"Revenue":null,"AdnName":null,"AdId":null,"ErrMsg":"Error"}""" },
        { "playRewardAd", "onSkippedVideo", [], "reward ads onSkippedVideo", Ad(6) },
        {
            "playRewardAd", "onRewardArrived", [false, "12.5", "pangle", "r-1"], "reward ads onRewardArrived, isRewardValid = False, ecpm = 12.5, adnName = pangle, adId = r-1",
            """{"State":5,"IsRewardValid":false,"Revenue":"12.5","AdnName":"pangle","AdId":"r-1","ErrMsg":null}"""
        },
        { "getRedeemCodeSwitch", "onResult", [1], "redeemCode switch open state: 1", "true" },
        { "getRedeemCodeSwitch", "onResult", [2], "redeemCode switch open state: 2", "false" },
        { "useRedeemCode", "onFailed", ["expired"], "use redeemCode failed, errMsg = expired", """{"IsSuccess":false,"Data":null,"ErrMsg":"expired"}""" },
        {
            "requestNotice", "onSuccess", [3, "维护", "今晚"], "request notice data success, instanceId = 3, title = 维护, content = 今晚",
            """{"IsSuccess":true,"InstanceId":3,"Title":"维护","Content":"今晚","ErrMsg":null}"""
        },
        { "requestNotice", "onFailed", ["none"], "request notice data failed, errMsg = none", """{"IsSuccess":false,"InstanceId":0,"Title":null,"Content":null,"ErrMsg":"none"}""" },
        { "requestActivityData", "onFailed", ["none"], "request activity data failed, errMsg = none", """{"IsSuccess":false,"Data":null,"ErrMsg":"none"}""" },
    };

    /// <summary>
    /// Builds the expected JSON for ad events that carry nothing but a state, with the doubled
    /// braces producing literal ones: Ad(2) gives State 2, a false IsRewardValid and null for the
    /// rest. The error and reward rows are written out in full because they fill further fields.
    /// </summary>
    private static string Ad(int state) => $"{{\"State\":{state},\"IsRewardValid\":false,\"Revenue\":null,\"AdnName\":null,\"AdId\":null,\"ErrMsg\":null}}";

    /// <summary>
    /// Runs once for each row of Answers, so supporting a new answer takes a row there and, for a
    /// new SDK method, a case in Start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_logs_its_line_and_reaches_the_callback_as_a_new_record(string sdkMethod, string listenerMethod, object?[] args, string line, string record)
    {
        // Must come first, because this call is what registers the listener that the next step
        // answers through.
        Start(sdkMethod);

        AnswerFromSdkThread(sdkMethod, listenerMethod, args);
        ThreadManager.FixedUpdate();

        // The log may hold other lines as well, since only the presence of this one is required.
        Assert.Contains(Bridge(line), messages);
        // Assert.Single rejects both a missing callback and a repeated one before the record is
        // compared. Serializing the whole record also catches a field that should have kept its
        // default.
        Assert.Equal(record, JsonConvert.SerializeObject(Assert.Single(m_records)));
    }

    /// <summary>
    /// Covers both halves of the rule: nothing runs when the answer arrives, and the callback then
    /// runs on the thread that calls FixedUpdate.
    /// </summary>
    [Fact]
    public void An_answer_runs_on_the_main_thread_only_once_a_drain_pass_runs()
    {
        // The test's own thread plays the main thread. The method has to stay synchronous, because
        // after an await it could continue on a different thread and the ids would no longer be
        // comparable.
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        PlatformManager.GetInstance.InitSDK(_ => threads.Add(Environment.CurrentManagedThreadId), false);

        AnswerFromSdkThread("initSDK", "onSuccess", 1);
        // Checked between answer and drain; a callback run directly on the SDK's thread would
        // already have added its id here.
        Assert.Empty(threads);
        ThreadManager.FixedUpdate();

        // Comparing with a one-element array checks the thread and the count together, so a
        // callback that ran twice would fail even on the right thread.
        Assert.Equal(new[] { mainThread }, threads);
    }

    /// <summary>
    /// Shows that a pending callback belongs to the operation, not to the listener that was created
    /// for it: starting InitSDK again redirects even answers that come through the earlier
    /// listener.
    /// </summary>
    [Fact]
    public void Answers_go_to_the_callback_stored_last_each_with_its_own_record()
    {
        var first = new List<InitSdkResult>();
        var second = new List<InitSdkResult>();
        PlatformManager.GetInstance.InitSDK(first.Add, false);
        // Has to be fetched before the second InitSDK, because the fake keeps only the latest
        // listener for each method.
        AndroidJavaProxy firstListener = sdk.Listener("initSDK");
        PlatformManager.GetInstance.InitSDK(second.Add, false);

        // Answers through the earlier listener and then through the current one before a single
        // drain, so both results are delivered by the same FixedUpdate.
        firstListener.Invoke("onSuccess", 1);
        AnswerFromSdkThread("initSDK", "onFailed", "again");
        ThreadManager.FixedUpdate();

        // The first callback gets nothing, although its own listener was answered.
        Assert.Empty(first);
        Assert.Equal(2, second.Count);
        // Guards against one result object being reused: the list would then hold the same object
        // twice, and the success with type 1 would be overwritten by the failure that followed.
        Assert.NotSame(second[0], second[1]);
        // The results arrive in the order of the answers: success with RealNameType 1 first, then
        // the failure with "again".
        Assert.Equal((true, 1), (second[0].IsSuccess, second[0].RealNameType));
        Assert.Equal((false, "again"), (second[1].IsSuccess, second[1].ErrMsg));
    }

    /// <summary>
    /// A null callback is accepted when the operation starts, and the answer must then pass without
    /// an error.
    /// </summary>
    [Fact]
    public void An_answer_with_an_empty_slot_is_dropped_after_its_log_line()
    {
        PlatformManager.GetInstance.InitSDK(null!, false);

        AnswerFromSdkThread("initSDK", "onSuccess", 3);
        // The drain is needed even though no callback is expected, because it is the step in which
        // calling a null callback would fail.
        ThreadManager.FixedUpdate();

        Assert.Contains(Bridge("sdk initialize success, realNameType = 3"), messages);
        // Looks at the entry's type and not its text, so an exception that was caught and logged
        // somewhere along the way would also fail the test.
        Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Covers the log output of both the submission and its failed answer, since the answer is sent
    /// and drained before the log is searched.
    /// </summary>
    [Fact]
    public void The_real_name_submission_never_logs_the_name_or_the_id_card_number()
    {
        Start("realNameApi");
        AnswerFromSdkThread("realNameApi", "onFailed", 1, "no match");
        ThreadManager.FixedUpdate();

        // Proves that the two values really reached the SDK; without this, the search below would
        // also pass if nothing had been submitted.
        Assert.Equal("realNameApi(张三, 110101199003074514, IRealNameApiListener)", sdk.calls[^1]);
        // Searches for each value as a substring of each message, so it is also found inside a
        // longer line.
        Assert.DoesNotContain(messages, m => m.Contains("张三") || m.Contains("110101199003074514"));
    }
}
