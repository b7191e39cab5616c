/*
 * Starts the SDK by passing it the host activity, the debug flag and a listener. InitSDK keeps the
 * callback in a static field, and the listener turns the SDK's answer into an InitSdkResult for
 * whichever callback that field then holds. FrameLoop.Resetting clears the field.
 */
using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>Initialises the SDK with the host activity.</summary>
public sealed class InitialManager
{
    private static InitialManager? instance;
    private static Action<InitSdkResult>? initCallback;

    static InitialManager() => FrameLoop.Resetting += () => initCallback = null;

    public static InitialManager GetInstance => instance ??= new InitialManager();

    public void InitSDK(Action<InitSdkResult> callback, bool isDebug)
    {
        initCallback = callback;
        // The SDK object is fetched before the activity, so a missing SDK class throws here before
        // the activity is read. The activity is the cached one, or null when reading it failed.
        AndroidJavaManager.Sdk.Call("initSDK", ActivityManager.GetAndroidMainActivity(), isDebug, new ISdkInitializeListener());
    }

    /// <summary>
    /// RealNameType stays 0 after a failure, so it has meaning only when IsSuccess is true.
    /// </summary>
    public sealed class InitSdkResult
    {
        public bool IsSuccess { get; set; }

        /// <summary>The SDK's real-name mode.</summary>
        public int RealNameType { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class ISdkInitializeListener : SdkListener
    {
        public ISdkInitializeListener()
            : base(nameof(ISdkInitializeListener))
        {
        }

        public void onSuccess(int realNameType) =>
            Answer("sdk initialize success, realNameType = " + realNameType, () => initCallback,
                () => new InitSdkResult { IsSuccess = true, RealNameType = realNameType });

        public void onFailed(string? errMsg) =>
            Answer("sdk initialize failed, errMsg: " + errMsg, () => initCallback,
                () => new InitSdkResult { IsSuccess = false, ErrMsg = errMsg });
    }
}
