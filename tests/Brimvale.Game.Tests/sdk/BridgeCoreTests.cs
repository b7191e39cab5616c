using Brimvale.Engine;
using Brimvale.SDK;

namespace Brimvale.Game.Tests.Sdk;

public sealed class BridgeCoreTests : SdkTest
{
    private static PlatformManager Platform => PlatformManager.GetInstance;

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
    };

    private static object? Call(Action action)
    {
        action();
        return null;
    }

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Each_operation_reaches_its_SDK_method_with_its_arguments_and_gives_its_result(string _, Func<object?> operation, object? result, string call)
    {
        Assert.Equal(result, operation());

        Assert.Equal(call, Assert.Single(sdk.calls));
    }

    [Fact]
    public void A_missing_SDK_class_reaches_the_first_caller_and_the_next_call_tries_again()
    {
        AndroidJavaRegistry.Unregister(AndroidJavaManager.SDK_CLASS);

        var error = Assert.Throws<AndroidJavaException>(() => Platform.GetDeviceId());
        Assert.Equal("java.lang.ClassNotFoundException: " + AndroidJavaManager.SDK_CLASS, error.Message);

        FakeSdk again = FakeSdk.Install();
        Assert.Equal("device-1", Platform.GetDeviceId());
        Assert.Single(again.calls);
    }

    [Fact]
    public void A_failed_read_of_the_host_activity_is_logged_gives_none_and_is_tried_again()
    {
        AndroidJavaRegistry.Unregister(AndroidJavaRegistry.PLAYER_CLASS);

        Platform.InitSDK(_ => { }, false);
        Assert.Equal("initSDK(no activity, false, ISdkInitializeListener)", sdk.calls[^1]);
        Assert.Contains((LogType.Error, Bridge("get android main activity failed, e: java.lang.ClassNotFoundException: " + AndroidJavaRegistry.PLAYER_CLASS)), log);

        AndroidJavaRegistry.Register(AndroidJavaRegistry.PLAYER_CLASS, new FakePlayer());
        AndroidJavaObject? activity = ActivityManager.GetAndroidMainActivity();
        Assert.NotNull(activity);
        Assert.Same(activity, ActivityManager.GetAndroidMainActivity());
    }

    private sealed class FakePlayer
    {
        public object currentActivity { get; } = new();
    }
}
