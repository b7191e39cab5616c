using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>
/// The compliance steps of the SDK: privacy consent, the real-name check and submission, the
/// anti-addiction query, the exit dialog and a few device queries. Also runs the drain loop that
/// brings SDK answers to the main thread; the first privacy-view request starts it.
/// </summary>
public sealed class RatingManager
{
    /// <summary>Real seconds between two drain passes.</summary>
    public const float DRAIN_PERIOD = 0.1f;

    private static RatingManager? instance;
    private static Action? acceptCallback;
    private static Action? rejectCallback;
    private static Action<CheckRealNameResult>? checkRealNameCallback;
    private static Action<RealNameApiResult>? realNameApiCallback;
    private static Action<AntiAddictionResult>? antiAddictionCallback;

    static RatingManager() => FrameLoop.Resetting += Reset;

    public static RatingManager GetInstance => instance ??= new RatingManager();

    /// <summary>True while the drain loop runs.</summary>
    public bool HasRegisterUpdate { get; private set; }

    public enum RealNameState
    {
        OnDialogShown = 0,
        OnVerifyButtonClicked = 1,
        OnVerifySuccess = 2,
        OnVerifyFailed = 3,
    }

    /// <summary>Starts the drain loop (once), then asks the SDK for the privacy view.</summary>
    public void ShowPrivacyView(Action accept, Action reject)
    {
        _ = RegisterUpdate();
        acceptCallback = accept;
        rejectCallback = reject;
        AndroidJavaManager.Sdk.Call("showPrivacyView", new IPrivacyViewListener());
    }

    /// <summary>One request with several answers: dialog shown, button pressed, then failure or success (a failure may be followed by a success).</summary>
    public void CheckRealName(Action<CheckRealNameResult> callback)
    {
        checkRealNameCallback = callback;
        AndroidJavaManager.Sdk.Call("checkRealName", new ICheckRealNameListener());
    }

    /// <summary>Submits a name and id-card number; neither is ever logged.</summary>
    public void CheckRealNameApi(string name, string idCard, Action<RealNameApiResult> callback)
    {
        realNameApiCallback = callback;
        AndroidJavaManager.Sdk.Call("realNameApi", name, idCard, new IRealNameApiListener());
    }

    public void GetAntiAddiction(Action<AntiAddictionResult> callback)
    {
        antiAddictionCallback = callback;
        AndroidJavaManager.Sdk.Call("getAntiAddiction", new IAntiAddictionListener());
    }

    public void ExitGame(string title, string message, string confirm, string cancel) =>
        AndroidJavaManager.Sdk.Call("exitGame", title, message, confirm, cancel);

    public void SetClipboard(string text) => AndroidJavaManager.Sdk.Call("setClipboard", text);

    public string? GetClipboard() => AndroidJavaManager.Sdk.Call<string>("getClipboard");

    public bool IsSimulator() => AndroidJavaManager.Sdk.Call<bool>("isEmulator");

    public bool IsMultiInstance() => AndroidJavaManager.Sdk.Call<bool>("isMultiInstance");

    /// <summary>
    /// The drain loop: a pass, then 100 ms of real time on the main thread, for ever. A failing pass
    /// is logged and the loop goes on after the wait; anything else ends the loop, so that the next
    /// privacy-view request starts it again.
    /// </summary>
    public async Task RegisterUpdate()
    {
        if (HasRegisterUpdate)
        {
            return;
        }
        HasRegisterUpdate = true;
        try
        {
            while (true)
            {
                try
                {
                    ThreadManager.FixedUpdate();
                }
                catch (Exception e)
                {
                    SdkLoggerUtils.Log("RegisterUpdate cause exception inner, e: " + e.Message);
                }
                await new RealtimeDelay(DRAIN_PERIOD);
            }
        }
        catch (Exception e)
        {
            SdkLoggerUtils.Log("RegisterUpdate cause exception, e: " + e.Message);
            HasRegisterUpdate = false;
        }
    }

    private static void Reset()
    {
        instance = null;
        acceptCallback = null;
        rejectCallback = null;
        checkRealNameCallback = null;
        realNameApiCallback = null;
        antiAddictionCallback = null;
    }

    public sealed class CheckRealNameResult
    {
        public RealNameState State { get; set; }

        /// <summary>Set on success.</summary>
        public int Age { get; set; }

        /// <summary>Set on failure.</summary>
        public string? ErrMsg { get; set; }
    }

    public sealed class RealNameApiResult
    {
        public bool IsSuccess { get; set; }

        public int ErrCode { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class AntiAddictionResult
    {
        public bool IsSuccess { get; set; }

        public int ErrCode { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class IPrivacyViewListener : SdkListener
    {
        public IPrivacyViewListener()
            : base(nameof(IPrivacyViewListener))
        {
        }

        public void onAccept() => Answer("user accept privacy", () => acceptCallback);

        public void onReject() => Answer("user reject privacy", () => rejectCallback);
    }

    public sealed class ICheckRealNameListener : SdkListener
    {
        public ICheckRealNameListener()
            : base(nameof(ICheckRealNameListener))
        {
        }

        public void onRealNameDialogShown() =>
            Answer("checkRealName onRealNameDialogShown", () => checkRealNameCallback,
                () => new CheckRealNameResult { State = RealNameState.OnDialogShown });

        public void onRealNameVerifyButtonClicked() =>
            Answer("checkRealName onRealNameVerifyButtonClicked", () => checkRealNameCallback,
                () => new CheckRealNameResult { State = RealNameState.OnVerifyButtonClicked });

        public void onRealNameVerifySuccess(int age) =>
            Answer("checkRealName success, age = " + age, () => checkRealNameCallback,
                () => new CheckRealNameResult { State = RealNameState.OnVerifySuccess, Age = age });

        public void onRealNameVerifyFailed(string? errMsg) =>
            Answer("checkRealName onRealNameVerifyFailed, errMsg: " + errMsg, () => checkRealNameCallback,
                () => new CheckRealNameResult { State = RealNameState.OnVerifyFailed, ErrMsg = errMsg });
    }

    public sealed class IRealNameApiListener : SdkListener
    {
        public IRealNameApiListener()
            : base(nameof(IRealNameApiListener))
        {
        }

        public void onSuccess() =>
            Answer("CheckRealNameApi onSuccess", () => realNameApiCallback, () => new RealNameApiResult { IsSuccess = true });

        public void onFailed(int errCode, string? errMsg) =>
            Answer("CheckRealNameApi onFailed, errCode: " + errCode + ", errMsg: " + errMsg, () => realNameApiCallback,
                () => new RealNameApiResult { IsSuccess = false, ErrCode = errCode, ErrMsg = errMsg });
    }

    public sealed class IAntiAddictionListener : SdkListener
    {
        public IAntiAddictionListener()
            : base(nameof(IAntiAddictionListener))
        {
        }

        public void onSuccess() =>
            Answer("GetAntiAddiction onSuccess", () => antiAddictionCallback, () => new AntiAddictionResult { IsSuccess = true });

        public void onFailed(int errCode, string? errMsg) =>
            Answer("GetAntiAddiction onFailed, errCode: " + errCode + ", errMsg: " + errMsg, () => antiAddictionCallback,
                () => new AntiAddictionResult { IsSuccess = false, ErrCode = errCode, ErrMsg = errMsg });
    }
}
