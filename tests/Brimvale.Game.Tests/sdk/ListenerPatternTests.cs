using Brimvale.Engine;
using Brimvale.SDK;
using Newtonsoft.Json;
using static Brimvale.SDK.InitialManager;

namespace Brimvale.Game.Tests.Sdk;

public sealed class ListenerPatternTests : SdkTest
{
    private readonly List<object> m_records = new();

    /// <summary>Starts the operation whose SDK method is named, with a callback that keeps every record.</summary>
    private void Start(string sdkMethod)
    {
        PlatformManager platform = PlatformManager.GetInstance;
        switch (sdkMethod)
        {
            case "initSDK":
                platform.InitSDK(m_records.Add, isDebug: true);
                break;
            case "showPrivacyView":
                platform.ShowPrivacyView(() => m_records.Add("accept"), () => m_records.Add("reject"));
                break;
            case "checkRealName":
                platform.CheckRealName(m_records.Add);
                break;
            case "realNameApi":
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
            default:
                throw new ArgumentException(sdkMethod);
        }
    }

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
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_logs_its_line_and_reaches_the_callback_as_a_new_record(string sdkMethod, string listenerMethod, object?[] args, string line, string record)
    {
        Start(sdkMethod);

        AnswerFromSdkThread(sdkMethod, listenerMethod, args);
        ThreadManager.FixedUpdate();

        Assert.Contains(Bridge(line), messages);
        Assert.Equal(record, JsonConvert.SerializeObject(Assert.Single(m_records)));
    }

    [Fact]
    public void An_answer_runs_on_the_main_thread_only_once_a_drain_pass_runs()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        PlatformManager.GetInstance.InitSDK(_ => threads.Add(Environment.CurrentManagedThreadId), false);

        AnswerFromSdkThread("initSDK", "onSuccess", 1);
        Assert.Empty(threads);
        ThreadManager.FixedUpdate();

        Assert.Equal(new[] { mainThread }, threads);
    }

    [Fact]
    public void Answers_go_to_the_callback_stored_last_each_with_its_own_record()
    {
        var first = new List<InitSdkResult>();
        var second = new List<InitSdkResult>();
        PlatformManager.GetInstance.InitSDK(first.Add, false);
        AndroidJavaProxy firstListener = sdk.Listener("initSDK");
        PlatformManager.GetInstance.InitSDK(second.Add, false);

        firstListener.Invoke("onSuccess", 1);
        AnswerFromSdkThread("initSDK", "onFailed", "again");
        ThreadManager.FixedUpdate();

        Assert.Empty(first);
        Assert.Equal(2, second.Count);
        Assert.NotSame(second[0], second[1]);
        Assert.Equal((true, 1), (second[0].IsSuccess, second[0].RealNameType));
        Assert.Equal((false, "again"), (second[1].IsSuccess, second[1].ErrMsg));
    }

    [Fact]
    public void An_answer_with_an_empty_slot_is_dropped_after_its_log_line()
    {
        PlatformManager.GetInstance.InitSDK(null!, false);

        AnswerFromSdkThread("initSDK", "onSuccess", 3);
        ThreadManager.FixedUpdate();

        Assert.Contains(Bridge("sdk initialize success, realNameType = 3"), messages);
        Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_real_name_submission_never_logs_the_name_or_the_id_card_number()
    {
        Start("realNameApi");
        AnswerFromSdkThread("realNameApi", "onFailed", 1, "no match");
        ThreadManager.FixedUpdate();

        Assert.Equal("realNameApi(张三, 110101199003074514, IRealNameApiListener)", sdk.calls[^1]);
        Assert.DoesNotContain(messages, m => m.Contains("张三") || m.Contains("110101199003074514"));
    }
}
