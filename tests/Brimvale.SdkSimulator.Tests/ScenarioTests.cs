/*
 * Checks how a scenario's JSON decides what the simulated SDK answers. Most tests install a
 * simulator through Start, call an SDK method with a recording Listener as its last argument, and
 * compare the recorded calls as text such as "onSuccess(3)". Answers arrive later on another
 * thread, so a test has to wait on the listener before it asserts on an answer or on what follows
 * from it. Faulty scenarios are installed directly instead, because they have to fail with an
 * exception before there is an SDK object to call.
 */
using Brimvale.Engine;

namespace Brimvale.SdkSimulator.Tests;

public sealed class ScenarioTests : SimulatorTest
{
    /// <summary>
    /// Each row holds a scenario and a part of the expected message. Field paths use dots for
    /// members and zero-based brackets for list items, so "realName[1].age" is the age in the
    /// second entry. Names are matched by case: "realname" is unknown although "realName" is a
    /// field. The last two rows show that a repeated field is refused instead of the later value
    /// winning.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{not json", "is not valid JSON (line 1)" },
        { "[]", "must hold one JSON object, not a list" },
        { """{"privacy": "maybe"}""", "field 'privacy' must be one of \"accept\", \"reject\", not \"maybe\"" },
        { """{"realname": []}""", "unknown field 'realname'" },
        { """{"init": {"realNameType": 1, "errmsg": "x"}}""", "unknown field 'init.errmsg'" },
        { """{"realName": [{"age": 20}, {"age": "x"}]}""", "field 'realName[1].age' must be a 32-bit integer (found the text \"x\")" },
        { """{"realName": [{"age": 20, "errMsg": "x"}]}""", "field 'realName[0]' needs either \"age\" (a success) or \"errMsg\" (a failure)" },
        { """{"purchases": {"gem_60": "refund"}}""", "field 'purchases.gem_60' must be \"success\", \"cancel\", \"pending\" or {\"errMsg\": ...} (found the text \"refund\")" },
        { """{"pendingOrders": [{"productId": "gem_60"}]}""", "field 'pendingOrders[0].orderId' is missing" },
        { """{"mails": [{"id": 1}, {"title": "hi"}]}""", "field 'mails[1].id' is missing" },
        { """{"mails": [{"id": 1, "is_read": 2}]}""", "field 'mails[0].is_read' must be 0 or 1" },
        { """{"mails": [{"id": 1, "award_prop": [{"num": "2"}]}]}""", "field 'mails[0].award_prop[0].productId' is missing" },
        { """{"ads": {"play": ["show", "boom"]}}""", "field 'ads.play[1]' must be one of" },
        { """{"redeemCodes": {"codes": {"GIFT": [{"id": true, "num": 1}]}}}""", "field 'redeemCodes.codes.GIFT[0].id' must be a text or a number" },
        { """{"answerDelayMs": -5}""", "field 'answerDelayMs' must be 0 or more" },
        { """{"activity": "soon"}""", "field 'activity' must be an object (found the text \"soon\")" },
        { """{"deviceId": "dev\ud800ice"}""", "field 'deviceId' holds a text with an escaped lone surrogate" },
        { """{"mails": [{"id": 1, "title": "\udc00"}]}""", "field 'mails[0].title' holds a text with an escaped lone surrogate" },
        { """{"xmlConfig": {"\ud83d": "x"}}""", "field 'xmlConfig' has a field name with an escaped lone surrogate" },
        { """{"purchases": {"gem_60": "success", "gem_60": "cancel"}}""", "field 'purchases.gem_60' is given twice" },
        { """{"privacy": "accept", "privacy": "reject"}""", "field 'privacy' is given twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_scenario_fails_naming_the_file_and_the_field(string json, string fault)
    {
        string path = WriteScenario(json);

        // Installed without Start, because Start writes the scenario under a path of its own and
        // the message has to name the path.
        var error = Assert.Throws<InvalidDataException>(() => SimulatedSdk.Install(new SimulatorOptions { ScenarioPath = path }));

        Assert.StartsWith("The SDK scenario " + path, error.Message);
        // Only a part is compared, since some rows leave out the end of the message, such as the
        // list of allowed values after "must be one of".
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void A_missing_scenario_file_is_named()
    {
        // The file is not created, so the fault lies in reading it and not in its content.
        string path = Path.Combine(folder, "nowhere.json");

        var error = Assert.Throws<InvalidDataException>(() => SimulatedSdk.Install(new SimulatorOptions { ScenarioPath = path }));

        Assert.StartsWith($"The SDK scenario {path} cannot be read", error.Message);
    }

    [Fact]
    public void Answers_come_on_the_simulators_own_thread_after_the_call_returned()
    {
        // The delay is ten times the usual 5 ms, which leaves the test time to see the list still
        // empty before the answer comes.
        AndroidJavaObject sdk = Start("""{"init": {"realNameType": 3}}""", delayMs: 50);

        Listener listener = Call(sdk, "initSDK", "ISdkInitializeListener", ActivityOfEngine(), false);
        Assert.Empty(listener.calls);

        Assert.Equal("onSuccess(3)", listener.WaitForOne());
        // Single also proves that one call came in all; its thread must differ from the one
        // running the test.
        Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(listener.threads));
    }

    [Fact]
    public void Initialisation_without_the_host_activity_fails()
    {
        AndroidJavaObject sdk = Start();

        // The null takes the place of the activity. The fault comes back through the listener's
        // onFailed, not as an exception from the call.
        Assert.Equal("onFailed(initSDK needs the host activity)", Call(sdk, "initSDK", "ISdkInitializeListener", null, true).WaitForOne());
    }

    [Fact]
    public void A_listener_for_another_interface_fails_the_call_as_in_Java()
    {
        AndroidJavaObject sdk = Start();

        // No waiting is needed here: the wrong listener type is refused in the call itself. The
        // signature in the message is built from the interface that was passed, as a JNI method
        // lookup would report it.
        var error = Assert.Throws<AndroidJavaException>(() => Call(sdk, "showPrivacyView", "ICheckRealNameListener"));

        Assert.Contains("name='showPrivacyView' signature='(Lcom/brimvale/sdk/framework/listener/ICheckRealNameListener;)V'", error.Message);
    }

    /// <summary>
    /// With null, Start installs no scenario file, so the first row fixes the default, which is the
    /// same as "accept".
    /// </summary>
    [Theory]
    [InlineData(null, "onAccept()")]
    [InlineData("""{"privacy": "accept"}""", "onAccept()")]
    [InlineData("""{"privacy": "reject"}""", "onReject()")]
    public void The_consent_is_answered_as_the_scenario_says(string? scenario, string answer)
    {
        AndroidJavaObject sdk = Start(scenario);

        Assert.Equal(answer, Call(sdk, "showPrivacyView", "IPrivacyViewListener").WaitForOne());
    }

    [Fact]
    public void A_real_name_failure_then_success_comes_as_one_sequence_ending_at_the_success()
    {
        // The list is played one attempt after another and stops at the first success, so the
        // third entry must not be reached.
        AndroidJavaObject sdk = Start("""{"realName": [{"errMsg": "身份证号与姓名不符"}, {"age": 19}, {"errMsg": "never sent"}]}""");

        Listener listener = Call(sdk, "checkRealName", "ICheckRealNameListener");

        // Five calls: the dialog is shown once, then each of the two attempts gives a button click
        // and its result.
        Assert.Equal(new[]
        {
            "onRealNameDialogShown()",
            "onRealNameVerifyButtonClicked()",
            "onRealNameVerifyFailed(身份证号与姓名不符)",
            "onRealNameVerifyButtonClicked()",
            "onRealNameVerifySuccess(19)",
        }, listener.WaitFor(5));
    }

    [Fact]
    public void The_real_name_submission_checks_the_id_card_and_never_logs_it_or_the_name()
    {
        AndroidJavaObject sdk = Start();

        Assert.Equal("onSuccess()", Call(sdk, "realNameApi", "IRealNameApiListener", "李四", "11010519491231002X").WaitForOne());
        // This number differs from the one above only in its last character, 1 instead of X, so
        // that character alone makes it invalid.
        Assert.Equal("onFailed(1002, 身份证号码无效)", Call(sdk, "realNameApi", "IRealNameApiListener", "李四", "110105194912310021").WaitForOne());
        // The ID number is the accepted one again, so the blank name is the only cause; a single
        // space counts as empty.
        Assert.Equal("onFailed(1001, 姓名不能为空)", Call(sdk, "realNameApi", "IRealNameApiListener", " ", "11010519491231002X").WaitForOne());

        // The ten digits are the common start of both numbers, so a shortened number in the log
        // would be caught too. The check comes after all three answers, when accepted and refused
        // submissions have both been handled.
        Assert.DoesNotContain(log, l => l.message.Contains("李四") || l.message.Contains("1101051949"));
        // The read throws if there is no state file, so one must have been written by now.
        Assert.DoesNotContain("1101051949", File.ReadAllText(simulator.statePath));
    }

    /// <summary>
    /// Covers the fixed outcomes other than success, whose order id differs from run to run and
    /// needs a pattern. A pending purchase reaches the game as onFailed although its order is kept.
    /// "anything" has no entry of its own and falls to "*".
    /// </summary>
    public static TheoryData<string, string> Purchases => new()
    {
        { "gem_cancel", "onCancel(gem_cancel)" },
        { "gem_broke", "onFailed(gem_broke, 余额不足)" },
        { "gem_lost", "onFailed(gem_lost, payment not confirmed; the order waits for recovery)" },
        { "anything", "onCancel(anything)" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Purchases_answer_as_fixed_per_product_or_for_every_other(string product, string answer)
    {
        AndroidJavaObject sdk = Start("""
            {"purchases": {"gem_cancel": "cancel", "gem_broke": {"errMsg": "余额不足"}, "gem_lost": "pending", "gem_ok": "success", "*": "cancel"}}
            """);

        Assert.Equal(answer, Call(sdk, "purchase", "IPurchasePayListener", product, "Gems", "¥6").WaitForOne());
    }

    [Fact]
    public void A_paid_purchase_gives_a_delivered_order_and_a_pending_one_waits_for_recovery()
    {
        // Only gem_lost has an entry; gem_ok is bought with the default outcome, a success.
        AndroidJavaObject sdk = Start("""{"purchases": {"gem_lost": "pending"}}""");

        string paid = Call(sdk, "purchase", "IPurchasePayListener", "gem_ok", "Gems", "¥6").WaitForOne();
        Call(sdk, "purchase", "IPurchasePayListener", "gem_lost", "Gems", "¥30").WaitForOne();
        string query = Call(sdk, "queryOrder", "IPurchaseQueryOrderListener").WaitForOne();

        // The last four digits count the orders: this one ends in 0001 and the pending one below
        // in 0002.
        Assert.Matches(@"^onSuccess\(gem_ok, SIM\d{14}0001\)$", paid);
        // The list holds the pending order alone, as the paid one was delivered at once.
        Assert.Matches("""^onResult\(\{"data":\[\{"product_id":"gem_lost","order_id":"SIM\d{14}0002"\}\]\}\)$""", query);
        // An order id is 21 characters long: "SIM", 14 digits and the 4-digit count, 3 + 14 + 4.
        string orderId = query[(query.IndexOf("SIM", StringComparison.Ordinal))..][..21];
        // The next four checks depend on their order. A wrong product is refused and leaves the
        // order waiting, so the right product can still claim it; a repeat is then refused as
        // delivered, and the query comes back empty.
        Assert.Equal($"onFailed(gem_ok, {orderId}, the order is for another product)", Call(sdk, "replenishOrder", "IPurchaseReplenishOrderListener", orderId, "gem_ok").WaitForOne());
        Assert.Equal($"onSuccess(gem_lost, {orderId})", Call(sdk, "replenishOrder", "IPurchaseReplenishOrderListener", orderId, "gem_lost").WaitForOne());
        Assert.Equal($"onFailed(gem_lost, {orderId}, the order was delivered already)", Call(sdk, "replenishOrder", "IPurchaseReplenishOrderListener", orderId, "gem_lost").WaitForOne());
        Assert.Equal("onResult({\"data\":[]})", Call(sdk, "queryOrder", "IPurchaseQueryOrderListener").WaitForOne());
    }

    [Fact]
    public void A_rewarded_ad_plays_its_stages_in_order_and_a_missing_ad_fails()
    {
        // "ecpm" is a text, so its closing zero must survive: 3.20, not 3.2.
        AndroidJavaObject sdk = Start("""{"ads": {"play": ["show", "barClick", "reward", "close"], "reward": {"valid": false, "ecpm": "3.20", "adnName": "pangle", "adId": "r-1"}}}""");

        Assert.True(sdk.Call<bool>("isRewardAdReady"));
        // One callback for each stage, in the order of "play". A reward with valid false is still
        // sent, with the flag as its first argument.
        Assert.Equal(new[] { "onAdShow()", "onAdVideoBarClick()", "onRewardArrived(false, 3.20, pangle, r-1)", "onAdClose()" },
            Call(sdk, "playRewardAd", "ICsjRewardAdsListener").WaitFor(4));

        // Start disposes the running simulator before it installs the next, so the SDK object has
        // to be fetched again.
        sdk = Start("""{"ads": {"ready": false}}""");
        Assert.False(sdk.Call<bool>("isRewardAdReady"));
        Assert.Equal("onVideoError()", Call(sdk, "playRewardAd", "ICsjRewardAdsListener").WaitForOne());
    }

    /// <summary>
    /// Items come back with the types they have in the scenario: the id "101" stays a text and 7 a
    /// number. A null list and an empty one give different answers, and "welcome" is unknown
    /// because codes are matched by case.
    /// </summary>
    public static TheoryData<string, string> RedeemCodes => new()
    {
        { "WELCOME", """onSuccess([{"id": "101", "num": 5}, {"id": 7, "num": "1"}])""" },
        { "EMPTY", "onSuccess(null)" },
        { "NONE", "onSuccess([])" },
        { "OLD", "onFailed(兑换码已过期)" },
        { "welcome", "onFailed(invalid redeem code)" },
    };

    [Theory]
    [MemberData(nameof(RedeemCodes))]
    public void Redeem_codes_give_their_items_as_the_SDK_sends_them(string code, string answer)
    {
        AndroidJavaObject sdk = Start("""
            {"redeemCodes": {"open": true, "codes": {"WELCOME": [{"id": "101", "num": 5}, {"id": 7, "num": "1"}], "EMPTY": null, "NONE": [], "OLD": {"errMsg": "兑换码已过期"}}}}
            """);

        // The switch answers with a number, so "open": true arrives as 1.
        Assert.Equal("onResult(1)", Call(sdk, "getRedeemCodeSwitch", "IRedeemCodeSwitchListener").WaitForOne());
        Assert.Equal(answer, Call(sdk, "useRedeemCode", "IUseRedeemCodeListener", code).WaitForOne());
    }

    [Fact]
    public void Device_facts_configuration_notices_and_activities_come_from_the_scenario()
    {
        AndroidJavaObject sdk = Start("""
            {
              "deviceId": "dev-42",
              "xmlConfig": {"channel": "desktop"},
              "device": {"notch": true, "notchHeight": 88, "emulator": true},
              "configs": {"param": "p", "email": "help@example.com"},
              "notice": {"instanceId": 3, "title": "维护公告", "content": "今晚维护"},
              "activity": {"instanceID": 9, "activityName": "春日花园"},
              "login": {"userId": "u-1"}
            }
            """);

        Assert.Equal("dev-42", sdk.Call<string>("getDeviceId"));
        Assert.Equal("desktop", sdk.Call<string>("getXmlConfigDataWithKey", "channel"));
        // A key missing from xmlConfig gives null, not an exception.
        Assert.Null(sdk.Call<string>("getXmlConfigDataWithKey", "missing"));
        Assert.True(sdk.Call<bool>("isNotchScreen"));
        Assert.Equal(88, sdk.Call<int>("getNotchScreenHeight"));
        Assert.True(sdk.Call<bool>("isEmulator"));
        // The scenario does not set this one, so false is the default.
        Assert.False(sdk.Call<bool>("isMultiInstance"));
        sdk.Call("setClipboard", "copied");
        Assert.Equal("copied", sdk.Call<string>("getClipboard"));
        // Only "param" and "email" are given. The second and fourth values arrive as empty texts;
        // a null would print as "null".
        Assert.Equal("onSuccess(p, , help@example.com, )", Call(sdk, "getCommonConfigs", "IGetCommonConfigsListener", "android", "u-1").WaitForOne());
        Assert.Equal("onSuccess(3, 维护公告, 今晚维护)", Call(sdk, "requestNotice", "IRequestNoticeListener", "zh", "1.0").WaitForOne());
        // The activity object is passed on as JSON text with the scenario's own spacing and field
        // names.
        Assert.Equal("onSuccess({\"instanceID\": 9, \"activityName\": \"春日花园\"})", Call(sdk, "requestActivityData", "IRequestActivityDataListener", "zh", "1.0", "1").WaitForOne());
        // Only the user id is fixed by the scenario, so the values after it are not compared.
        Assert.StartsWith("onSuccess(u-1, ", Call(sdk, "login", "IAuthLoginListener", 2).WaitForOne());
    }

    [Fact]
    public void Binding_answers_its_type_as_text_and_the_queries_with_their_own_codes()
    {
        AndroidJavaObject sdk = Start("""{"deviceId": "dev-1"}""");

        // Before any bind the third-party id is empty and the last value is 0.
        Assert.Equal("onSuccess(false, dev-1, , 0)", Call(sdk, "bindQuery", "IAuthBindQueryListener").WaitForOne());
        // The id is made from the type and the device id, which is why the scenario fixes "dev-1".
        Assert.Equal("onSuccess(third-4-dev-1, 4)", Call(sdk, "bind", "IAuthBindListener", "4").WaitForOne());
        // The last value is 1 although the type bound was 4: the query has its own code and does
        // not repeat the type.
        Assert.Equal("onSuccess(true, dev-1, third-4-dev-1, 1)", Call(sdk, "bindQuery", "IAuthBindQueryListener").WaitForOne());
        Call(sdk, "bind", "IAuthBindListener", "2").WaitForOne();
        // No type is passed here; the answer carries that of the latest bind, 2, which replaced 4.
        Assert.Equal("onSuccess(third-2-dev-1, 2)", Call(sdk, "bindChange", "IAuthBindChangedListener").WaitForOne());
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_later_answers_still_arrive()
    {
        AndroidJavaObject sdk = Start();
        // Built by hand because failOn can be set only on creation and Call makes its own
        // listener.
        var broken = new Listener("IPrivacyViewListener") { failOn = _ => true };

        sdk.Call("showPrivacyView", broken);
        // Returns although the listener throws, since Invoke records the call first. The error may
        // not be logged yet at this point, so the log is read only after the next answer has come.
        broken.WaitForOne();
        Listener next = Call(sdk, "showPrivacyView", "IPrivacyViewListener");

        Assert.Equal("onAccept()", next.WaitForOne());
        Assert.Contains(log, l => l.type == LogType.Error && l.message.Contains("IPrivacyViewListener.onAccept failed") && l.message.Contains("listener broke"));
    }

    [Fact]
    public void Analytics_are_logged_and_answer_nothing()
    {
        AndroidJavaObject sdk = Start();

        sdk.Call("track", "log_of", "{\"success\":1}");
        sdk.Call("setUserProperties", "{\"lv\":3}", "UserSet");

        // Read right after the calls with no wait, so the lines must be logged before each call
        // returns.
        Assert.Contains("[SdkSimulator] track log_of {\"success\":1}", log.Select(l => l.message));
        // The log puts the kind, "UserSet", before the properties, the reverse of the argument
        // order.
        Assert.Contains("[SdkSimulator] setUserProperties UserSet {\"lv\":3}", log.Select(l => l.message));
    }

    /// <summary>
    /// Gets the activity the way a game does, from the static field of the engine's player class.
    /// </summary>
    private static AndroidJavaObject ActivityOfEngine() =>
        new AndroidJavaClass(AndroidJavaRegistry.PLAYER_CLASS).GetStatic<AndroidJavaObject>("currentActivity")!;
}
