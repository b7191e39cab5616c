using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Resources;
using Brimvale.SDK;
using static Brimvale.SDK.InitialManager;
using static Brimvale.SDK.RatingManager;

namespace Brimvale.Script;

/// <summary>
/// The game's facade over the SDK bridge. This file holds the start-up chain that runs before the
/// hot update (privacy consent, SDK initialisation with the crash reporter, real-name check) and
/// the analytics routing; SDKManager.Services.cs holds the operations the scripts call, whose
/// answers reach the scripts' dispatcher as named events with JSON payloads.
/// </summary>
public partial class SDKManager : Singleton<SDKManager>
{
    private int m_realNameType;

    /// <summary>The SDK's real-name mode, from a successful initialisation.</summary>
    public int RealNameType => m_realNameType;

    /// <summary>Step one of the start-up chain; also starts the drain loop, so it must be the process's first SDK call.</summary>
    public void ShowPrivacyView()
    {
        Debug.Log("ShowPrivacyViewe");
        PlatformManager.GetInstance.ShowPrivacyView(OnPrivacyAccepted, OnPrivacyRejected);
    }

    public void InitSDK()
    {
        bool isDebug = GameDefine.VersionInfo.IsCheat;
        PlatformManager.GetInstance.InitSDK(OnSdkInitialized, isDebug);
        CrashReporter.Start(Settings.Current.CrashAppId);
        CrashReporter.SetDebugMode(isDebug);
        CrashReporter.EnableExceptionHandler();
    }

    public void CheckRealName()
    {
        // Every answer of this check carries the device id read now.
        string? deviceId = PlatformManager.GetInstance.GetDeviceId();
        TrackRealName(0, deviceId);
        PlatformManager.GetInstance.CheckRealName(result => OnRealNameAnswer(result, deviceId));
    }

    public void Track(string eventName, string args) => TrackEvent((int)TrackType.Normal, eventName, args);

    public void Track(int emu, string eventName, string args) => TrackEvent(emu, eventName, args);

    /// <summary>Sends the event on the channel the type names; with the cheat flag only logs it.</summary>
    public void TrackEvent(int trackType, string eventName, string properties)
    {
        if (GameDefine.VersionInfo.IsCheat)
        {
            Debug.LogFormat("-------> 埋点信息, 类型：{0} 关键字：{1}  内容：{2}", trackType, eventName, properties);
            return;
        }
        PlatformManager platform = PlatformManager.GetInstance;
        switch ((TrackType)trackType)
        {
            case TrackType.Normal:
                platform.Track(eventName, properties);
                break;
            case TrackType.UserSet:
                platform.SetUserProperties(properties, "UserSet");
                break;
            case TrackType.UserSetOnce:
                platform.SetUserProperties(properties, "userSetOnce");
                break;
            case TrackType.UserAdd:
                platform.SetUserProperties(properties, "UserAdd");
                break;
            case TrackType.Public:
                platform.SetSuperCommonProperties(properties);
                break;
        }
    }

    private void OnPrivacyAccepted()
    {
        TrackEvent((int)TrackType.Normal, "log_of", MsgBridge.Builder().Add("success", 1).Json());
        InitSDK();
    }

    private void OnPrivacyRejected()
    {
        TrackEvent((int)TrackType.Normal, "log_of", MsgBridge.Builder().Add("success", 0).Json());
        Application.Quit();
    }

    private void OnSdkInitialized(InitSdkResult result)
    {
        if (!result.IsSuccess)
        {
            // The boot stops here; the reason must survive the release log filter.
            Debug.LogError("Init SDK Error: " + result.ErrMsg);
            return;
        }
        Debug.Log("Init SDK Success, RealNameType: " + result.RealNameType);
        m_realNameType = result.RealNameType;
        CheckRealName();
    }

    private void OnRealNameAnswer(CheckRealNameResult result, string? deviceId)
    {
        switch (result.State)
        {
            case RealNameState.OnDialogShown:
                TrackRealName(1, deviceId);
                break;
            case RealNameState.OnVerifyButtonClicked:
                TrackRealName(2, deviceId);
                break;
            case RealNameState.OnVerifySuccess:
                TrackRealName(3, deviceId);
                GameUpdate.Instance.CheckGetCdn();
                break;
            case RealNameState.OnVerifyFailed:
                TrackRealName(4, deviceId, result.ErrMsg);
                break;
        }
    }

    private void TrackRealName(int step, string? deviceId, string? error = null) =>
        TrackEvent((int)TrackType.Normal, "log_on", MsgBridge.Builder().Add("result", step).Add("d_id", deviceId).Add("error", error).Json());
}
