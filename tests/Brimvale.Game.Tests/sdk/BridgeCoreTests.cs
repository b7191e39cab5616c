/*
 * Checks the layer that passes manager calls on to the Android SDK class. The fake SDK records
 * each call it receives as a text of method name and arguments, and a table pairs every operation
 * with the result and text it must give. Further tests cover the two ways a bind type is read from
 * an answer, and what happens when the Java class or the host activity cannot be found. In both
 * lookups a failure is not remembered, so a later call can succeed.
 */
using Brimvale.Engine;
using Brimvale.SDK;

namespace Brimvale.Game.Tests.Sdk;

public sealed class BridgeCoreTests : SdkTest
{
    private static PlatformManager Platform => PlatformManager.GetInstance;

    /// <summary>
    /// Each row holds a label, the operation, its expected result and the expected call text. A
    /// listener appears in that text by its interface name only, so the empty callbacks are enough.
    /// Defined bind types travel as their own numbers, 1, 2, 4 and 8, while undefined values fall
    /// back to 1: login type 7 and bind type 3 both give a 1 in the call. A new forwarding method
    /// needs a row here to be covered.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?, string> Forwarded => new()
    {
        { "InitSDK", () => Call(() => Platform.InitSDK(_ => { }, true)), null, "initSDK(activity, true, ISdkInitializeListener)" },
        { "CheckRealName", () => Call(() => Platform.CheckRealName(_ => { })), null, "checkRealName(ICheckRealNameListener)" },
        { "GetAntiAddiction", () => Call(() => Platform.GetAntiAddiction(_ => { })), null, "getAntiAddiction(IAntiAddictionListener)" },
        { "Login", () => Call(() => Platform.Login(LoginManager.LoginType.Tourist, _ => { })), null, "login(1, IAuthLoginListener)" },
        { "Login undefined", () => Call(() => Platform.Login((LoginManager.LoginType)7, _ => { })), null, "login(1, IAuthLoginListener)" },
        { "GetDeviceId", () => Platform.GetDeviceId(), "device-1", "getDeviceId()" },
        { "GetXmlValueForKey", () => Platform.GetXmlValueForKey("channel"), "value of channel", "getXmlConfigDataWithKey(channel)" },
        { "Track", () => Call(() => Platform.Track("level_up", "{}")), null, "track(level_up, {})" },
        { "SetAccountId", () => Call(() => Platform.SetAccountId("acc-9")), null, "setAccountId(acc-9)" },
        { "SetUserProperties", () => Call(() => Platform.SetUserProperties("{\"a\":1}", "UserAdd")), null, "setUserProperties({\"a\":1}, UserAdd)" },
        { "SetSuperCommonProperties", () => Call(() => Platform.SetSuperCommonProperties("{}")), null, "setSuperProperties({})" },
        { "ExitGame", () => Call(() => Platform.ExitGame("Quit?", "Sure", "Yes", "No")), null, "exitGame(Quit?, Sure, Yes, No)" },
        { "SetClipboard", () => Call(() => Platform.SetClipboard("copied")), null, "setClipboard(copied)" },
        { "GetClipboard", () => Platform.GetClipboard(), null, "getClipboard()" },
        { "IsSimulator", () => Platform.IsSimulator(), true, "isEmulator()" },
        { "IsMultiInstance", () => Platform.IsMultiInstance(), false, "isMultiInstance()" },
        { "IsNotchScreen", () => Platform.IsNotchScreen(), true, "isNotchScreen()" },
        { "GetNotchScreenHeight", () => Platform.GetNotchScreenHeight(), 88, "getNotchScreenHeight()" },
        { "EventManager.Track", () => Call(() => EventManager.GetInstance.Track("e", "{}")), null, "track(e, {})" },
        { "Purchase", () => Call(() => Platform.Purchase("gem_60", "60 钻石", "¥6", _ => { })), null, "purchase(gem_60, 60 钻石, ¥6, IPurchasePayListener)" },
        { "QueryOrder", () => Call(() => Platform.QueryOrder(_ => { })), null, "queryOrder(IPurchaseQueryOrderListener)" },
        { "ReplenishOrder", () => Call(() => Platform.ReplenishOrder("A-1", "gem_60", _ => { })), null, "replenishOrder(A-1, gem_60, IPurchaseReplenishOrderListener)" },
        { "UploadGameData", () => Call(() => Platform.UploadGameData("c2F2ZQ==", _ => { })), null, "uploadGameData(c2F2ZQ==, IGameDataUploadListener)" },
        { "RequestGameData", () => Call(() => Platform.RequestGameData(_ => { })), null, "requestGameData(IGameDataRequestListener)" },
        { "DeleteGameData", () => Call(() => Platform.DeleteGameData(_ => { })), null, "deleteGameData(IGameDataDeleteListener)" },
        { "IsRewardAdReady", () => Platform.IsRewardAdReady(), true, "isRewardAdReady()" },
        { "ShowCsjToolsView", () => Call(Platform.ShowCsjToolsView), null, "showCsjToolsView()" },
        { "LoadRewardAd", () => Call(Platform.LoadRewardAd), null, "loadRewardAd()" },
        { "PlayRewardAds", () => Call(() => Platform.PlayRewardAds(_ => { })), null, "playRewardAd(ICsjRewardAdsListener)" },
        { "GetRedeemCodeSwitchState", () => Call(() => Platform.GetRedeemCodeSwitchState(_ => { })), null, "getRedeemCodeSwitch(IRedeemCodeSwitchListener)" },
        { "UseRedeemCode", () => Call(() => Platform.UseRedeemCode("GIFT", _ => { })), null, "useRedeemCode(GIFT, IUseRedeemCodeListener)" },
        { "GetMailList", () => Call(() => Platform.GetMailList(_ => { })), null, "getMailList(IMailListListener)" },
        { "ReadMail", () => Call(() => Platform.ReadMail(3, _ => { })), null, "readMail(3, IReadMailListener)" },
        { "GetMailAttach", () => Call(() => Platform.GetMailAttach(3, _ => { })), null, "getMailReward(3, IMailRewardListener)" },
        { "DeleteMail", () => Call(() => Platform.DeleteMail(3, _ => { })), null, "deleteMail(3, IDeleteMailListener)" },
        { "Bind Tourist", () => Call(() => BindManager.GetInstance.Bind(BindManager.BindType.Tourist, _ => { })), null, "bind(1, IAuthBindListener)" },
        { "Bind Facebook", () => Call(() => BindManager.GetInstance.Bind(BindManager.BindType.Facebook, _ => { })), null, "bind(2, IAuthBindListener)" },
        { "Bind Google", () => Call(() => BindManager.GetInstance.Bind(BindManager.BindType.Google, _ => { })), null, "bind(4, IAuthBindListener)" },
        { "Bind Apple", () => Call(() => BindManager.GetInstance.Bind(BindManager.BindType.Apple, _ => { })), null, "bind(8, IAuthBindListener)" },
        { "Bind undefined", () => Call(() => BindManager.GetInstance.Bind((BindManager.BindType)3, _ => { })), null, "bind(1, IAuthBindListener)" },
        { "BindQuery", () => Call(() => BindManager.GetInstance.BindQuery(_ => { })), null, "bindQuery(IAuthBindQueryListener)" },
        { "BindChange", () => Call(() => BindManager.GetInstance.BindChange(_ => { })), null, "bindChange(IAuthBindChangedListener)" },
        { "PrivacySettingsButtonEnabled", () => WarriorManager.GetInstance.PrivacySettingsButtonEnabled(), true, "privacySettingsButtonEnabled()" },
        { "ShowPrivacyUpdateOption", () => Call(WarriorManager.GetInstance.ShowPrivacyUpdateOption), null, "showPrivacyUpdateOption()" },
        { "RequestNoticeData", () => Call(() => WarriorManager.GetInstance.RequestNoticeData("zh", "1.2", _ => { })), null, "requestNotice(zh, 1.2, IRequestNoticeListener)" },
        {
            "RequestActivityData", () => Call(() => WarriorManager.GetInstance.RequestActivityData("zh", "1.2", "3", _ => { })), null,
            "requestActivityData(zh, 1.2, 3, IRequestActivityDataListener)"
        },
    };

    /// <summary>
    /// Lets an operation without a result fit the table's Func column. Its null means there is
    /// nothing to compare, whereas the null in the GetClipboard row is the value that the call
    /// itself returned.
    /// </summary>
    private static object? Call(Action action)
    {
        action();
        return null;
    }

    /// <summary>
    /// The first parameter is only the row's label. The operation has to run before the calls are
    /// read, since running it is what fills the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Each_operation_reaches_its_SDK_method_with_its_arguments_and_gives_its_result(string _, Func<object?> operation, object? result, string call)
    {
        Assert.Equal(result, operation());

        // Requires exactly one call, so an operation that also triggered a second SDK method, or
        // reached none, would fail here as well as one with wrong arguments.
        Assert.Equal(call, Assert.Single(sdk.calls));
    }

    [Fact]
    public void A_purchase_logs_its_product_name_and_price_before_the_call()
    {
        Platform.Purchase("gem_60", "60 钻石", "¥6", _ => { });

        // Matches a whole message, so the wording, the order of the three values and the spacing
        // are all fixed by this line.
        Assert.Contains(Bridge("purchase enter, productId: gem_60, productName: 60 钻石, price: ¥6"), messages);
    }

    /// <summary>
    /// The text is matched exactly, not parsed as a number: "08" and " 8" would both parse to 8,
    /// yet they give Tourist and not Apple. Null and unknown words take the same fallback, so no
    /// input here raises an error.
    /// </summary>
    [Theory]
    [InlineData("2", BindManager.BindType.Facebook)]
    [InlineData("4", BindManager.BindType.Google)]
    [InlineData("8", BindManager.BindType.Apple)]
    [InlineData("1", BindManager.BindType.Tourist)]
    [InlineData("08", BindManager.BindType.Tourist)]
    [InlineData(" 8", BindManager.BindType.Tourist)]
    [InlineData("google", BindManager.BindType.Tourist)]
    [InlineData(null, BindManager.BindType.Tourist)]
    public void A_bind_answers_type_text_maps_back_exactly(string? text, BindManager.BindType type) => Assert.Equal(type, BindManager.FromText(text));

    /// <summary>
    /// These codes are not the enum's own numbers. Here 1 means Google, while the text "1" means
    /// Tourist; and 4 and 8, which stand for Google and Apple as texts, both give Tourist. Only 2
    /// means Facebook in both, so FromText and FromCode cannot replace each other.
    /// </summary>
    [Theory]
    [InlineData(1, BindManager.BindType.Google)]
    [InlineData(2, BindManager.BindType.Facebook)]
    [InlineData(4, BindManager.BindType.Tourist)]
    [InlineData(8, BindManager.BindType.Tourist)]
    [InlineData(0, BindManager.BindType.Tourist)]
    public void A_query_or_change_answers_code_has_its_own_meanings(int code, BindManager.BindType type) => Assert.Equal(type, BindManager.FromCode(code));

    /// <summary>
    /// The Java error passes through GetDeviceId unchanged to the caller. Once a class is
    /// registered again, the same call works, which shows that the failed lookup was not kept.
    /// </summary>
    [Fact]
    public void A_missing_SDK_class_reaches_the_first_caller_and_the_next_call_tries_again()
    {
        AndroidJavaRegistry.Unregister(AndroidJavaManager.SDK_CLASS);

        var error = Assert.Throws<AndroidJavaException>(() => Platform.GetDeviceId());
        Assert.Equal("java.lang.ClassNotFoundException: " + AndroidJavaManager.SDK_CLASS, error.Message);

        // Installs a second fake with a call list of its own. The single entry checked below is
        // the retry, as the failed attempt came before this fake existed.
        FakeSdk again = FakeSdk.Install();
        Assert.Equal("device-1", Platform.GetDeviceId());
        Assert.Single(again.calls);
    }

    /// <summary>
    /// Handled differently from a missing SDK class: the failure is logged and InitSDK still goes
    /// ahead, passing no activity, which the fake writes as "no activity".
    /// </summary>
    [Fact]
    public void A_failed_read_of_the_host_activity_is_logged_gives_none_and_is_tried_again()
    {
        AndroidJavaRegistry.Unregister(AndroidJavaRegistry.PLAYER_CLASS);

        Platform.InitSDK(_ => { }, false);
        Assert.Equal("initSDK(no activity, false, ISdkInitializeListener)", sdk.calls[^1]);
        Assert.Contains((LogType.Error, Bridge("get android main activity failed, e: java.lang.ClassNotFoundException: " + AndroidJavaRegistry.PLAYER_CLASS)), log);

        // With the player class back, the next lookup finds an activity without any reset. From
        // then on the same object is handed out, so a success is kept where a failure was not.
        AndroidJavaRegistry.Register(AndroidJavaRegistry.PLAYER_CLASS, new FakePlayer());
        AndroidJavaObject? activity = ActivityManager.GetAndroidMainActivity();
        Assert.NotNull(activity);
        Assert.Same(activity, ActivityManager.GetAndroidMainActivity());
    }

    /// <summary>
    /// Holds just the one member the activity lookup needs. The object is created once per
    /// instance, so repeated reads give the same one.
    /// </summary>
    private sealed class FakePlayer
    {
        public object currentActivity { get; } = new();
    }
}
