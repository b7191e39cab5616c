namespace Brimvale.Script;

/// <summary>
/// Every event the host sends to the scripts' dispatcher: its key (a name, or a pattern for keys made
/// of an instance id or a name the scripts chose), when it comes, and the values after the key. The
/// named events' keys are the constants here, used where the events are raised; the contract
/// listing and the Lua annotations are written from <see cref="All"/>.
/// </summary>
public static class ScriptEvents
{
    public const string LOGIN_SUCCEED = "LoginSucceed";
    public const string IAP_PURCHASE_RESULT = "IapPurchaseResult";
    public const string UPLOAD_SERVER_DATA = "UpLoadServerData";
    public const string REQUEST_SERVER_DATA = "RequestServerData";
    public const string CLEAR_SERVER_DATA = "ClearServerData";
    public const string SERVER_MAIL_LIST = "server_mail_get_list";
    public const string AD_MESSAGE = "FS_AD_MSG";
    public const string REDEEM_CODE_SWITCH = "GetRedeemCodeSwitchState";
    public const string USE_REDEEM_CODE = "UseRedeemCode";
    public const string MAIL_READ_PREFIX = "server_mail_read_";
    public const string MAIL_ATTACH_PREFIX = "server_mail_attach_";
    public const string MAIL_DELETE_PREFIX = "server_mail_delete_";

    /// <summary>One event: a fixed name, or a pattern (<see cref="IsPattern"/>) describing how its key is made.</summary>
    public sealed record Event(string Key, bool IsPattern, string When, IReadOnlyList<Value> Values);

    /// <summary>A value after the key: its name, its Lua type, and for a JSON text the keys it holds ("key: type").</summary>
    public sealed record Value(string Name, string Type, string Json = "");

    private static Event Named(string key, string when, params Value[] values) => new(key, false, when, values);

    private static Event Keyed(string pattern, string when, params Value[] values) => new(pattern, true, when, values);

    public static IReadOnlyList<Event> All { get; } =
    [
        Named(LocalizationManager.LUA_KEY, "the language texts are loaded or switched"),
        Named(LOGIN_SUCCEED, "the SDK answered a login",
            new Value("json", "string", "login_user_id: string, server_time: integer; or login_error_code: string")),
        Named(IAP_PURCHASE_RESULT, "a purchase (or the recovery of an unfinished order) ended",
            new Value("json", "string", "result: boolean, order: string, product: string, error: string, replenish: boolean")),
        Named(UPLOAD_SERVER_DATA, "a cloud save was stored",
            new Value("json", "string", "result: boolean, up_time: integer, server_time: integer")),
        Named(REQUEST_SERVER_DATA, "the cloud save was read",
            new Value("json", "string", "result: string, last_time: integer, version: string; or error: string")),
        Named(CLEAR_SERVER_DATA, "the cloud save was deleted", new Value("json", "string", "result: boolean")),
        Named(SERVER_MAIL_LIST, "the server mail list came",
            new Value("json", "string", "[ { id: integer, title: string, content: string, isRead: boolean, isReceived: boolean, createdDate: string, prop: integer[] } ]")),
        Named(AD_MESSAGE, "a rewarded ad changed state",
            new Value("json", "string", "one of show, click, close, complete, skip: true; play_fail: true, error: string; reward: true, ecpm: string, ritID: string, adnName: string")),
        Named(REDEEM_CODE_SWITCH, "the SDK told whether redeem codes are open", new Value("open", "boolean")),
        Named(USE_REDEEM_CODE, "a redeem code was used",
            new Value("json", "string", "[ { id: string, number: string } ]; or error: string")),
        Keyed(MAIL_READ_PREFIX + "<mail id>", "a mail was marked read"),
        Keyed(MAIL_ATTACH_PREFIX + "<mail id>", "a mail's attachment was received"),
        Keyed(MAIL_DELETE_PREFIX + "<mail id>", "a mail was deleted"),
        Keyed("<name given to ExceptionManager.SetExceptionCallback>", "the engine logged an error, an assertion or an exception",
            new Value("message", "string"), new Value("stackTrace", "string")),
        Keyed("<instance id of the control>", "a slider, toggle, dropdown or input field bound with UnityHelper's Set...ValueChangeHandler changed",
            new Value("value", "number|boolean|integer|string")),
        Keyed("<instance id of the object><EventTriggerType name>", "a pointer event an EventTriggerListener listens for",
            new Value("eventData", "CS.Brimvale.Engine.EventSystems.PointerEventData")),
        Keyed("<instance id of the camera manager>", "the camera's pan or zoom moved it (CameraManager)", new Value("distance", "number")),
        Keyed("<code of the eraser>down / <code of the eraser>", "a scratch eraser was pressed / was scratched clear enough (ColorEraser.GetPointerClickCode)"),
        Keyed("<instance id of the object><event name>", "an animation clip reached a key-frame event (AnimaitonKeyFrameEvents)",
            new Value("gameObject", "CS.Brimvale.Engine.GameObject")),
        Keyed("<id returned by the tween call>", "a tween of UnityObjectUtils or DoTweenUtils ended"),
        Keyed("<id returned by SpineUtils' play call>", "a skeleton animation played to its end"),
        Keyed("<cmd given to TMPLocalization>", "a text reveal ended"),
        Keyed("<cmd given to HTTPManager's record upload or download>", "the record file's upload or download finished",
            new Value("request", "CS.Brimvale.Engine.WebRequest")),
    ];
}
