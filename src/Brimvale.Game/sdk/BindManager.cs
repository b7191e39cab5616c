/*
 * Passes three account-binding requests to the Java SDK object and turns the answers into C#
 * result objects. Each request stores the caller's callback in its own static field, then calls
 * the SDK with a new listener. The listener's onSuccess or onFailed hands Answer a log line, a
 * lambda that reads that field and a lambda that builds the result. There is one slot per kind of
 * request, so a second Bind made before the first is answered takes over the first one's answer
 * too. FrameLoop.Resetting empties the slots.
 */
using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>Binds the account to an external sign-in account (Facebook, Google, Apple), and queries or changes that binding.</summary>
public sealed class BindManager
{
    private static BindManager? instance;
    private static Action<BindResult>? bindAction;
    private static Action<BindQueryResult>? queryAction;
    private static Action<BindChangeResult>? bindChangeAction;

    /// <summary>
    /// The static constructor runs before the first Bind can store anything, so the reset handler
    /// is already in place by then. The instance is kept over a reset because it holds no state of
    /// its own.
    /// </summary>
    static BindManager() => FrameLoop.Resetting += () =>
    {
        bindAction = null;
        queryAction = null;
        bindChangeAction = null;
    };

    public static BindManager GetInstance => instance ??= new BindManager();

    /// <summary>
    /// The values match the texts that TypeText sends, such as Google = 4 and "4". The integer
    /// codes in query and change answers are numbered differently, so they must go through
    /// FromCode: code 1 means Google, while a cast of 1 would give Tourist.
    /// </summary>
    public enum BindType
    {
        Tourist = 1,
        Facebook = 2,
        Google = 4,
        Apple = 8,
    }

    /// <summary>
    /// The callback is stored before the SDK call, so an answer that comes while the call is still
    /// running already finds it. BindQuery and BindChange keep the same order.
    /// </summary>
    public void Bind(BindType bindType, Action<BindResult> callback)
    {
        bindAction = callback;
        AndroidJavaManager.Sdk.Call("bind", TypeText(bindType), new IAuthBindListener());
    }

    public void BindQuery(Action<BindQueryResult> callback)
    {
        queryAction = callback;
        AndroidJavaManager.Sdk.Call("bindQuery", new IAuthBindQueryListener());
    }

    public void BindChange(Action<BindChangeResult> callback)
    {
        bindChangeAction = callback;
        AndroidJavaManager.Sdk.Call("bindChange", new IAuthBindChangedListener());
    }

    /// <summary>The type as the bind call sends it; every other value goes as a tourist.</summary>
    public static string TypeText(BindType type) => type switch
    {
        BindType.Facebook => "2",
        BindType.Google => "4",
        BindType.Apple => "8",
        _ => "1",
    };

    /// <summary>The bind answer's text, compared exactly.</summary>
    public static BindType FromText(string? text) => text switch
    {
        "2" => BindType.Facebook,
        "4" => BindType.Google,
        "8" => BindType.Apple,
        _ => BindType.Tourist,
    };

    /// <summary>The query and change answers code the type otherwise: 1 Google, 2 Facebook.</summary>
    public static BindType FromCode(int code) => code switch
    {
        1 => BindType.Google,
        2 => BindType.Facebook,
        _ => BindType.Tourist,
    };

    /// <summary>
    /// After a failure ThirdId is null and Type stays 0, which is no named BindType, so check
    /// IsSuccess before reading either.
    /// </summary>
    public sealed class BindResult
    {
        public bool IsSuccess { get; set; }

        /// <summary>The id of the external account.</summary>
        public string? ThirdId { get; set; }

        public BindType Type { get; set; }

        public string? ErrCode { get; set; }

        public string? ErrMsg { get; set; }
    }

    /// <summary>
    /// IsSuccess tells that the query was answered, and IsBind is the answer itself, so true with
    /// false means a completed query that found no binding.
    /// </summary>
    public sealed class BindQueryResult
    {
        public bool IsSuccess { get; set; }

        public bool IsBind { get; set; }

        /// <summary>The device id the SDK reports.</summary>
        public string? Uid { get; set; }

        public string? ThirdId { get; set; }

        public BindType Type { get; set; }

        public string? ErrCode { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class BindChangeResult
    {
        public bool IsSuccess { get; set; }

        public string? ThirdId { get; set; }

        public BindType Type { get; set; }

        public string? ErrCode { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class IAuthBindListener : SdkListener
    {
        public IAuthBindListener()
            : base(nameof(IAuthBindListener))
        {
        }

        /// <summary>
        /// The type arrives as text here and is decoded by FromText, so "4" gives Google and null
        /// gives Tourist.
        /// </summary>
        public void onSuccess(string? thirdId, string? bindType) =>
            Answer("bind success, thirdId: " + thirdId + ", bindType: " + bindType, () => bindAction,
                () => new BindResult { IsSuccess = true, ThirdId = thirdId, Type = FromText(bindType) });

        public void onFailed(string? errCode, string? errMsg) =>
            Answer("bind failed, errCode: " + errCode + ", errMsg: " + errMsg, () => bindAction,
                () => new BindResult { IsSuccess = false, ErrMsg = errMsg, ErrCode = errCode });
    }

    public sealed class IAuthBindQueryListener : SdkListener
    {
        public IAuthBindQueryListener()
            : base(nameof(IAuthBindQueryListener))
        {
        }

        /// <summary>
        /// The type is an integer here: FromCode turns 2 into Facebook and 4 into Tourist, though
        /// the text "4" means Google in a bind answer.
        /// </summary>
        public void onSuccess(bool isBind, string? deviceId, string? thirdId, int type) =>
            Answer("bind query success, isBind: " + isBind + ", deviceId: " + deviceId + ", thirdId: " + thirdId + ", type: " + type, () => queryAction,
                () => new BindQueryResult { IsSuccess = true, IsBind = isBind, Uid = deviceId, ThirdId = thirdId, Type = FromCode(type) });

        public void onFailed(string? errCode, string? errMsg) =>
            Answer("bind query failed, errCode: " + errCode + ", errMsg: " + errMsg, () => queryAction,
                () => new BindQueryResult { IsSuccess = false, ErrMsg = errMsg, ErrCode = errCode });
    }

    public sealed class IAuthBindChangedListener : SdkListener
    {
        public IAuthBindChangedListener()
            : base(nameof(IAuthBindChangedListener))
        {
        }

        public void onSuccess(string? thirdId, int type) =>
            Answer("bind change success, thirdId: " + thirdId + ", type: " + type, () => bindChangeAction,
                () => new BindChangeResult { IsSuccess = true, ThirdId = thirdId, Type = FromCode(type) });

        public void onFailed(string? errCode, string? errMsg) =>
            Answer("bind change failed, errCode: " + errCode + ", errMsg: " + errMsg, () => bindChangeAction,
                () => new BindChangeResult { IsSuccess = false, ErrMsg = errMsg, ErrCode = errCode });
    }
}
