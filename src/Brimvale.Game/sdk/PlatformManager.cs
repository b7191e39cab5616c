using static Brimvale.SDK.ConfigManager;
using static Brimvale.SDK.InitialManager;
using static Brimvale.SDK.LoginManager;
using static Brimvale.SDK.RatingManager;

namespace Brimvale.SDK;

/// <summary>The one facade of the bridge: every operation goes, with the same arguments, to the manager that does it.</summary>
public sealed class PlatformManager
{
    private static PlatformManager? instance;

    public static PlatformManager GetInstance => instance ??= new PlatformManager();

    public void InitSDK(Action<InitSdkResult> callback, bool isDebug) => InitialManager.GetInstance.InitSDK(callback, isDebug);

    public void ShowPrivacyView(Action accept, Action reject) => RatingManager.GetInstance.ShowPrivacyView(accept, reject);

    public void CheckRealName(Action<CheckRealNameResult> callback) => RatingManager.GetInstance.CheckRealName(callback);

    public void CheckRealNameApi(string realName, string idCard, Action<RealNameApiResult> callback) =>
        RatingManager.GetInstance.CheckRealNameApi(realName, idCard, callback);

    public void GetAntiAddiction(Action<AntiAddictionResult> callback) => RatingManager.GetInstance.GetAntiAddiction(callback);

    public string? GetDeviceId() => LoginManager.GetInstance.GetDeviceId();

    public void Login(LoginType type, Action<LoginResult> callback) => LoginManager.GetInstance.Login(type, callback);

    public void Track(string eventName, string properties) => ThinkingDataManager.GetInstance.Track(eventName, properties);

    public void SetAccountId(string accountId) => ThinkingDataManager.GetInstance.Login(accountId);

    public void SetUserProperties(string properties, string type) => ThinkingDataManager.GetInstance.SetUserProperties(properties, type);

    public void SetSuperCommonProperties(string properties) => ThinkingDataManager.GetInstance.SetSuperCommonProperties(properties);

    public void ExitGame(string title, string message, string confirm, string cancel) =>
        RatingManager.GetInstance.ExitGame(title, message, confirm, cancel);

    public void SetClipboard(string text) => RatingManager.GetInstance.SetClipboard(text);

    public string? GetClipboard() => RatingManager.GetInstance.GetClipboard();

    public bool IsSimulator() => RatingManager.GetInstance.IsSimulator();

    public bool IsMultiInstance() => RatingManager.GetInstance.IsMultiInstance();

    public bool IsNotchScreen() => NotchScreenManager.GetInstance.IsNotchScreen();

    public int GetNotchScreenHeight() => NotchScreenManager.GetInstance.GetNotchScreenHeight();

    public string? GetXmlValueForKey(string key) => ConfigManager.GetInstance.GetXmlValue(key);
}
