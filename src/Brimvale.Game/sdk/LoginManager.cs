using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>Logs the player in through the SDK and reads the device id.</summary>
public sealed class LoginManager
{
    private static LoginManager? instance;
    private static Action<LoginResult>? loginCallback;

    static LoginManager() => FrameLoop.Resetting += () => loginCallback = null;

    public static LoginManager GetInstance => instance ??= new LoginManager();

    public enum LoginType
    {
        Tourist = 1,
        Account = 2,
    }

    /// <summary>The SDK's device id, passed on as it comes (it may be empty or none).</summary>
    public string? GetDeviceId() => AndroidJavaManager.Sdk.Call<string>("getDeviceId");

    public void Login(LoginType type, Action<LoginResult> callback)
    {
        loginCallback = callback;
        AndroidJavaManager.Sdk.Call("login", type == LoginType.Account ? 2 : 1, new IAuthLoginListener());
    }

    public sealed class LoginResult
    {
        public bool IsSuccess { get; set; }

        public string? UserId { get; set; }

        /// <summary>The SDK's current time at login, as it gives it.</summary>
        public long CurTime { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class IAuthLoginListener : SdkListener
    {
        public IAuthLoginListener()
            : base(nameof(IAuthLoginListener))
        {
        }

        public void onSuccess(string? userId, long curTime) =>
            Answer("login success, userId: " + userId + ", curTime: " + curTime, () => loginCallback,
                () => new LoginResult { IsSuccess = true, UserId = userId, CurTime = curTime });

        public void onFailed(string? errMsg) =>
            Answer("login failed, errMsg: " + errMsg, () => loginCallback,
                () => new LoginResult { IsSuccess = false, ErrMsg = errMsg });
    }
}
