/*
 * Drives the SDK facade from Lua and checks both directions: the call that reaches the SDK, and
 * the event that its answer raises in the script. A test first runs a chunk that starts an
 * operation, which hands the SDK a listener, and then answers that listener through
 * AnswerFromSdkThread. The answer waits in a queue until ThreadManager.FixedUpdate, or the frames
 * of RunUntil, deliver it to the dispatcher. Results are read from m_host.Received, sdk.calls and
 * the logged messages, which start afresh because xUnit makes a new instance for each test case.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Sdk;
using Brimvale.SDK;

namespace Brimvale.Game.Tests.Script;

/// <summary>
/// The script operations of the SDK facade called from Lua through the real script host, answered
/// by the SDK on its own thread, and the events the script's dispatcher receives.
/// </summary>
public sealed class SdkEventTests : SdkTest
{
    /// <summary>
    /// Lua locals end with their chunk, so Lua() puts this line in front of each one.
    /// </summary>
    private const string SDK = "local sdk = CS.Brimvale.Script.SDKManager.Instance\n";

    /// <summary>
    /// award_prop is a string that itself holds JSON, hence the escaped quotes, which a raw literal
    /// passes on unchanged. The expected event shows the conversion: product ids "101" and "-7"
    /// become the numbers 101 and -7, is_read 1 gives true while 2 gives false, and the title
    /// missing from the second mail is left out of the payload.
    /// </summary>
    private const string MAILS = """
        [{"id": 1, "title": "欢迎", "content": "送你金币", "award_prop": "[{\"productId\":\"101\",\"productName\":\"金币\",\"num\":\"100\"},{\"productId\":\"-7\"}]",
          "is_read": 1, "is_receive": 0, "create_date": "2025-03-01 10:00:00"},
         {"id": 2, "content": "\"引号\"", "award_prop": "[]", "is_read": 2, "is_receive": 1}]
        """;

    private readonly ScriptHost m_host;

    /// <summary>
    /// The host borrows the engine of the base class, so it neither makes nor disposes one.
    /// </summary>
    public SdkEventTests() => m_host = ScriptHost.Start(engine: engine);

    public override void Dispose()
    {
        // The host goes first, while the engine it runs on still exists; the base class disposes
        // that engine's side afterwards.
        m_host.Dispose();
        base.Dispose();
    }

    private void Lua(string chunk) => m_host.Run(SDK + chunk);

    /// <summary>A script call, the SDK's answer to it, and what the dispatcher receives ("" for no event) with the facade's log line.</summary>
    public static TheoryData<string, string, string, object?[], string, string?> Answers => new()
    {
        { "sdk:Login(1)", "login", "onSuccess", ["u-1", 1735689600123L], """LoginSucceed|{"login_user_id":"u-1","server_time":1735689600123}""", "Login Success, UserId: u-1, CurTime: 1735689600123" },
        { "sdk:Login(2)", "login", "onFailed", ["denied"], """LoginSucceed|{"login_error_code":"denied"}""", "Login Error: denied" },
        {
            "sdk:IapPurchase('gem_60', '60 钻石', '¥6')", "purchase", "onSuccess", ["gem_60", "O-1"], """IapPurchaseResult|{"result":true,"order":"O-1","product":"gem_60"}""",
            "-<[IAP]>-Purchase Success, OrderId: O-1, ProductId: gem_60"
        },
        // A failure names the product the script asked for, whatever the SDK's answer says.
        { "sdk:IapPurchase('gem_60', 'Gems', '6')", "purchase", "onFailed", ["other", "余额不足"], """IapPurchaseResult|{"result":false,"error":"余额不足","product":"gem_60"}""", "-<[IAP]>-Purchase Error: 余额不足" },
        { "sdk:IapPurchase('gem_60', 'Gems', '6')", "purchase", "onCancel", ["other"], """IapPurchaseResult|{"result":false,"error":"cancel","product":"gem_60"}""", "-<[IAP]>-Purchase Error: cancel" },
        {
            "sdk:ReplenishOrder('A-1', 'gem_60')", "replenishOrder", "onSuccess", ["gem_60", "A-1"], """IapPurchaseResult|{"result":true,"order":"A-1","product":"gem_60","replenish":true}""",
            "-<[IAP]>-Replenish Order Success"
        },
        {
            "sdk:ReplenishOrder('A-1', 'gem_60')", "replenishOrder", "onFailed", ["gem_60", "A-1", "gone"], """IapPurchaseResult|{"result":false,"error":"gone","replenish":true}""",
            "-<[IAP]>-Replenish Order Error: gone"
        },
        {
            "sdk:UploadGameData('save 1')", "uploadGameData", "onSuccess", [1700000000001L, 1700000000002L], """UpLoadServerData|{"result":true,"up_time":1700000000001,"server_time":1700000000002}""",
            "Upload Game Data Success, UploadTime: 1700000000001, ServerTime: 1700000000002"
        },
        { "sdk:UploadGameData('save 1')", "uploadGameData", "onFailed", ["full"], "", "Upload Game Data Error: full" },
        {
            "sdk:RequestGameData()", "requestGameData", "onSuccess", ["c2F2ZSAx", 17L, "3", 18L], """RequestServerData|{"result":"c2F2ZSAx","last_time":17,"version":"3"}""",
            "Request Game Data Success, Data: c2F2ZSAx, LastUploadTime: 17, ServerTime: 18, Version: 3"
        },
        { "sdk:RequestGameData()", "requestGameData", "onSuccess", ["", 17L, "3", 18L], """RequestServerData|{"result":"","last_time":17,"version":"3"}""", null },
        { "sdk:RequestGameData()", "requestGameData", "onSuccess", [null, 17L, null, 18L], """RequestServerData|{"last_time":17}""", null },
        { "sdk:RequestGameData()", "requestGameData", "onFailed", ["none"], """RequestServerData|{"error":"none"}""", "Request Game Data Error: none" },
        { "sdk:DeleteGameData()", "deleteGameData", "onSuccess", [], """ClearServerData|{"result":true}""", "Delete GameData Success" },
        { "sdk:DeleteGameData()", "deleteGameData", "onFailed", ["busy"], "", "Delete GameData Error: busy" },
        {
            "sdk:GetMailList()", "getMailList", "onSuccess", [MAILS],
            """server_mail_get_list|[{"id":1,"title":"欢迎","content":"送你金币","isRead":true,"isReceived":false,"createdDate":"2025-03-01 10:00:00","prop":[101,-7]},"""
            + """{"id":2,"content":"\"引号\"","isRead":false,"isReceived":true,"prop":[]}]""",
            null
        },
        { "sdk:GetMailList()", "getMailList", "onSuccess", ["[]"], "server_mail_get_list|[]", null },
        { "sdk:GetMailList()", "getMailList", "onFailed", ["offline"], "", null },
        { "sdk:ReadMail(4)", "readMail", "onSuccess", [4], "server_mail_read_4", "Read Mail : 4" },
        { "sdk:ReadMail(4)", "readMail", "onFailed", ["gone"], "", null },
        { "sdk:GetMailAttach(4)", "getMailReward", "onSuccess", [4], "server_mail_attach_4", "Attach Mail : 4" },
        { "sdk:GetMailAttach(4)", "getMailReward", "onFailed", ["claimed"], "", null },
        { "sdk:DeleteMail(4)", "deleteMail", "onSuccess", [4], "server_mail_delete_4", "Delete Mail : 4" },
        { "sdk:DeleteMail(4)", "deleteMail", "onFailed", ["gone"], "", null },
        { "sdk:PlayAD()", "playRewardAd", "onAdShow", [], """FS_AD_MSG|{"show":true}""", "广告开始展示" },
        { "sdk:PlayAD()", "playRewardAd", "onAdVideoBarClick", [], """FS_AD_MSG|{"click":true}""", "点击广告" },
        { "sdk:PlayAD()", "playRewardAd", "onAdClose", [], """FS_AD_MSG|{"close":true}""", null },
        { "sdk:PlayAD()", "playRewardAd", "onVideoComplete", [], """FS_AD_MSG|{"complete":true}""", "广告播放完成" },
        { "sdk:PlayAD()", "playRewardAd", "onVideoError", [], """FS_AD_MSG|{"play_fail":true,"error":"Error"}""", "广告播放错误 Error" },
        { "sdk:PlayAD()", "playRewardAd", "onSkippedVideo", [], """FS_AD_MSG|{"skip":true}""", "广告播放跳过" },
        { "sdk:PlayAD()", "playRewardAd", "onRewardArrived", [true, "12.5", "pangle", "r-1"], """FS_AD_MSG|{"reward":true,"ecpm":"12.5","ritID":"r-1","adnName":"pangle"}""", "奖励到达" },
        { "sdk:PlayAD()", "playRewardAd", "onRewardArrived", [false, "12.5", "pangle", "r-1"], "", "奖励到达" },
        { "sdk:GetRedeemCodeSwitchState()", "getRedeemCodeSwitch", "onResult", [1], "GetRedeemCodeSwitchState|true", "RedeemCode Switch Result: True" },
        { "sdk:GetRedeemCodeSwitchState()", "getRedeemCodeSwitch", "onResult", [2], "GetRedeemCodeSwitchState|false", "RedeemCode Switch Result: False" },
        { "sdk:UseRedeemCode('WELCOME')", "useRedeemCode", "onSuccess", ["""[{"id": 101, "num": 5}, {"id": "b", "num": "1"}]"""], """UseRedeemCode|[{"id":"101","number":"5"},{"id":"b","number":"1"}]""", "Id: 101, Number: 5" },
        { "sdk:UseRedeemCode('WELCOME')", "useRedeemCode", "onSuccess", ["[]"], "UseRedeemCode|[]", null },
        { "sdk:UseRedeemCode('WELCOME')", "useRedeemCode", "onSuccess", ["null"], """UseRedeemCode|{"error":"礼包为空"}""", null },
        { "sdk:UseRedeemCode('OLD')", "useRedeemCode", "onFailed", ["兑换码已过期"], """UseRedeemCode|{"error":"兑换码已过期"}""", "Use RedeemCode Error: 兑换码已过期" },
    };

    /// <summary>
    /// The rows pin some differences that are easy to lose. A failed upload, deletion or mail
    /// operation is at most logged and raises no event, while a failed login, purchase or game data
    /// request raises one with the error. In a game data answer an empty string stays in the
    /// payload as "", but a null member is left out. An advert reward that arrives with false is
    /// logged and raises no event.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_reaches_the_scripts_as_its_event_and_payload(string call, string sdkMethod, string listenerMethod, object?[] args, string received, string? line)
    {
        Lua(call);

        // The operation must have been started first, since the answer goes to the listener that
        // the call handed over. It is raised off the test's thread and only queued there.
        AnswerFromSdkThread(sdkMethod, listenerMethod, args);
        // Runs the queued answer on the test's thread, which is where the Lua dispatcher gets
        // called.
        ThreadManager.FixedUpdate();

        // An empty string in the row stands for no event at all, so it is compared with an empty
        // list and an unexpected event fails the case.
        Assert.Equal(received.Length == 0 ? [] : new[] { received }, m_host.Received);
        // A null line means that the log is not checked for this row, not that nothing is logged.
        if (line is not null)
        {
            Assert.Contains(line, messages);
        }
    }

    /// <summary>
    /// The expected text is the SDK method with its arguments, a listener being shown by its type
    /// name. Login(1) reaches the SDK as 2. The upload row sends the bytes of "save" followed by 0
    /// and 255, and c2F2ZQD/ is their Base64 form, so the data crosses as raw bytes and not as
    /// decoded text. Rows with a Lua assert also check the returned value: a mismatch raises a
    /// LuaException in Run and fails the test.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "sdk:Login(1)", "login(2, IAuthLoginListener)" },
        { "sdk:IapPurchase('gem_60', '60 钻石', '¥6')", "purchase(gem_60, 60 钻石, ¥6, IPurchasePayListener)" },
        { "sdk:ReplenishOrder('A-1', 'gem_60')", "replenishOrder(A-1, gem_60, IPurchaseReplenishOrderListener)" },
        { "sdk:UploadGameData('save\\0\\255')", "uploadGameData(c2F2ZQD/, IGameDataUploadListener)" },
        { "sdk:ReadMail(12)", "readMail(12, IReadMailListener)" },
        { "sdk:GetMailAttach(12)", "getMailReward(12, IMailRewardListener)" },
        { "sdk:DeleteMail(12)", "deleteMail(12, IDeleteMailListener)" },
        { "sdk:LoadingAD()", "loadRewardAd()" },
        { "sdk:ShowADDebugView()", "showCsjToolsView()" },
        { "assert(sdk:AdReady() == true)", "isRewardAdReady()" },
        { "assert(sdk:GetXmlValue('channel') == 'value of channel')", "getXmlConfigDataWithKey(channel)" },
        { "sdk:UseRedeemCode('WELCOME')", "useRedeemCode(WELCOME, IUseRedeemCodeListener)" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_calls_the_SDK_with_the_scripts_arguments(string call, string sdkCall)
    {
        Lua(call);

        // Looks only at the last call, so calls recorded before it do not matter.
        Assert.Equal(sdkCall, sdk.calls[^1]);
    }

    [Fact]
    public void The_order_recovery_replenishes_every_order_found_and_reports_each()
    {
        Lua("sdk:QueryOrder()");
        AnswerFromSdkThread("queryOrder", "onResult", """{"data": [{"product_id": "gem_60", "order_id": "A-1"}, {"product_id": "vip", "order_id": "A-2"}]}""");
        // Handling the query's answer starts one replenishment for each order, so both calls are
        // recorded by this single update.
        ThreadManager.FixedUpdate();

        Assert.Equal(["queryOrder(IPurchaseQueryOrderListener)", "replenishOrder(A-1, gem_60, IPurchaseReplenishOrderListener)", "replenishOrder(A-2, vip, IPurchaseReplenishOrderListener)"],
            sdk.calls);
        // The replenishments are answered only now, because their listeners did not exist before
        // the update above. A second update is needed to deliver these answers.
        AnswerFromSdkThread("replenishOrder", "onSuccess", "gem_60", "A-1");
        AnswerFromSdkThread("replenishOrder", "onFailed", "vip", "A-2", "not paid");
        ThreadManager.FixedUpdate();

        // The failure event carries neither order nor product, so a script can't tell from the
        // payload which order failed.
        Assert.Equal(
        [
            """IapPurchaseResult|{"result":true,"order":"A-1","product":"gem_60","replenish":true}""",
            """IapPurchaseResult|{"result":false,"error":"not paid","replenish":true}""",
        ], m_host.Received);
        // Lines containing " >>> " are left out so that the rest can be compared whole and in
        // order. The result line of the query comes after both replenishments have been started,
        // and before either is answered.
        string[] facade = messages.Where(m => !m.Contains(" >>> ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
        [
            "-<[IAP]>-Enter QueryOrder",
            """-<[IAP]>-Query Order Success, Data: [{"product_id":"gem_60","order_id":"A-1"},{"product_id":"vip","order_id":"A-2"}]""",
            "-<[IAP]>-OrderId: A-1, ProductId: gem_60",
            "-<[IAP]>-ReplenishOrder",
            "-<[IAP]>-OrderId: A-2, ProductId: vip",
            "-<[IAP]>-ReplenishOrder",
            "Query Order Result: True",
            "-<[IAP]>-Replenish Order Success",
            "-<[IAP]>-Replenish Order Error: not paid",
        ], facade);
    }

    [Fact]
    public void A_failed_order_query_replenishes_nothing()
    {
        Lua("sdk:QueryOrder()");
        // The argument is the JSON text null, not a missing answer. It counts as a failed query,
        // so no replenishment follows.
        AnswerFromSdkThread("queryOrder", "onResult", "null");
        ThreadManager.FixedUpdate();

        Assert.Equal(["queryOrder(IPurchaseQueryOrderListener)"], sdk.calls);
        Assert.Empty(m_host.Received);
        // The prefix also leaves out the lines that begin with "-<[IAP]>-", such as the one for
        // entering the query.
        Assert.Equal(["Query Order Error: json error", "Query Order Result: False"], messages.Where(m => m.StartsWith("Query Order", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_states_of_one_playback_reach_the_scripts_in_the_order_the_SDK_gave_them()
    {
        Lua("sdk:PlayAD()");
        // All four answers are queued before the one update below, so the order the scripts see
        // rests on the queue alone.
        AnswerFromSdkThread("playRewardAd", "onAdShow");
        AnswerFromSdkThread("playRewardAd", "onVideoComplete");
        AnswerFromSdkThread("playRewardAd", "onRewardArrived", true, "3.2", "gdt", "slot-1");
        AnswerFromSdkThread("playRewardAd", "onAdClose");
        ThreadManager.FixedUpdate();

        Assert.Equal(
        [
            """FS_AD_MSG|{"show":true}""",
            """FS_AD_MSG|{"complete":true}""",
            """FS_AD_MSG|{"reward":true,"ecpm":"3.2","ritID":"slot-1","adnName":"gdt"}""",
            """FS_AD_MSG|{"close":true}""",
        ], m_host.Received);
    }

    [Fact]
    public void Two_mail_lists_in_flight_each_raise_their_own_list_once()
    {
        Lua("sdk:GetMailList()");
        // The first listener is taken before the second call hands over its own, so that each
        // request can be answered separately.
        AndroidJavaProxy first = sdk.Listener("getMailList");
        Lua("sdk:GetMailList()");

        // The first request is answered directly and the second through the SDK thread. If the two
        // shared state, one list would be raised twice or lost. The mails leave out is_read and
        // is_receive, which both come out as false.
        first.Invoke("onSuccess", """[{"id": 1, "award_prop": "[]"}]""");
        AnswerFromSdkThread("getMailList", "onSuccess", """[{"id": 2, "award_prop": "[]"}]""");
        ThreadManager.FixedUpdate();

        Assert.Equal(
        [
            """server_mail_get_list|[{"id":1,"isRead":false,"isReceived":false,"prop":[]}]""",
            """server_mail_get_list|[{"id":2,"isRead":false,"isReceived":false,"prop":[]}]""",
        ], m_host.Received);
    }

    /// <summary>Malformed answers, each queued before a good one: what it leaves in the log, and the good one still arrives.</summary>
    public static TheoryData<string, string, string, string> Malformed => new()
    {
        { "sdk:GetMailList()", "getMailList", """[{"id": 3}]""", "RegisterUpdate cause exception inner, e: The mail list cannot go to the scripts: mail 3 has no reward list." },
        {
            "sdk:GetMailList()", "getMailList", """[{"id": 3, "award_prop": "[{\"productId\":\"gold\"}]"}]""",
            "RegisterUpdate cause exception inner, e: The mail list cannot go to the scripts: mail 3 has the reward product id \"gold\", not a decimal 32-bit integer."
        },
        { "sdk:GetMailList()", "getMailList", "null", "RegisterUpdate cause exception inner, e: The mail list cannot go to the scripts: the answer holds no list." },
        { "sdk:GetMailList()", "getMailList", "[{\"id\": ", "GetMailList onSuccess, but json error: " },
        { "sdk:QueryOrder()", "queryOrder", """{"orders": []}""", "RegisterUpdate cause exception inner, e: The order query answer has no \"data\" member; its orders are not delivered." },
        { "sdk:QueryOrder()", "queryOrder", """{"data": [], "total": 1}""", "Query Order Error: " },
        { "sdk:UseRedeemCode('X')", "useRedeemCode", "{\"id\"", "JSON parsing redeemCode failed, e = " },
        { "sdk:UseRedeemCode('X')", "useRedeemCode", "[null]", "RegisterUpdate cause exception inner, e: The redeemed items cannot go to the scripts: the list holds a null item." },
        { "sdk:GetMailList()", "getMailList", "[null]", "RegisterUpdate cause exception inner, e: The mail list cannot go to the scripts: it holds a null mail." },
        { "sdk:GetMailList()", "getMailList", """[{"id": 5, "award_prop": "[null]"}]""", "RegisterUpdate cause exception inner, e: The mail list cannot go to the scripts: mail 5 holds a null reward." },
        { "sdk:QueryOrder()", "queryOrder", """{"data": [null]}""", "RegisterUpdate cause exception inner, e: The order recovery cannot go on: the order query answer holds a null order." },
    };

    /// <summary>
    /// The rows cover two kinds of failure. Text that can't be parsed is logged by the operation
    /// itself, while an answer that parses but lacks something needed throws during the update,
    /// which logs it as "RegisterUpdate cause exception inner". The expected line is only a part of
    /// the message, so rows ending in ": " leave the parser's own wording open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_answer_never_reaches_the_scripts_as_data_nor_holds_up_the_answers_behind_it(string call, string sdkMethod, string data, string line)
    {
        RatingManager.GetInstance.ShowPrivacyView(() => { }, () => { });
        // Both operations start before any answer is given, so the mail listener is already there
        // when the good answer is queued behind the bad one.
        Lua(call + "\nsdk:ReadMail(4)");

        // The order query has a single onResult callback for its answer; the other operations in
        // the rows answer through onSuccess.
        AnswerFromSdkThread(sdkMethod, sdkMethod == "queryOrder" ? "onResult" : "onSuccess", data);
        AnswerFromSdkThread("readMail", "onSuccess", 4);
        // Waits for the good answer's event. It was queued last, so its arrival shows that the
        // malformed one was dealt with and did not stop the queue.
        RunUntil(() => m_host.Received.Contains("server_mail_read_4"));

        Assert.Contains(messages, m => m.Contains(line, StringComparison.Ordinal));
        Assert.DoesNotContain(m_host.Received, r => r.StartsWith("server_mail_get_list", StringComparison.Ordinal) || r.StartsWith("IapPurchaseResult", StringComparison.Ordinal));
        // A malformed redeem answer may still raise its event, but only with an error in the
        // payload. Assert.All passes on an empty list, so rows that raise no such event pass too.
        Assert.All(m_host.Received.Where(r => r.StartsWith("UseRedeemCode", StringComparison.Ordinal)), r => Assert.StartsWith("UseRedeemCode|{\"error\":", r));
    }

    [Fact]
    public void An_answer_for_an_operation_nobody_started_is_logged_and_dropped()
    {
        RatingManager.GetInstance.ShowPrivacyView(() => { }, () => { });

        // These listeners are made here and not by a facade call, so no operation is waiting for
        // their answers.
        new MailManager.IDeleteMailListener().Invoke("onSuccess", 9);
        new AdsManager.ICsjRewardAdsListener().Invoke("onAdShow");
        // A real operation follows as a marker: once its event arrives, the two stray answers
        // ahead of it have had their turn.
        Lua("sdk:ReadMail(4)");
        AnswerFromSdkThread("readMail", "onSuccess", 4);
        RunUntil(() => m_host.Received.Count > 0);

        // The wait stops at the first event of any kind, so a stray answer that got through would
        // show up here in place of the mail event or beside it.
        Assert.Equal(["server_mail_read_4"], m_host.Received);
        Assert.Contains(Bridge("DeleteMail onSuccess, mailId: 9"), messages);
        Assert.Contains(Bridge("reward ads onShow"), messages);
        // Dropping a stray answer leaves its bridge line in the log but must not count as an
        // error.
        Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);
    }
}
