/*
 * Forwards each call to the single instance of the manager in charge and keeps no callbacks or
 * results itself. The static usings let the signatures name the result types nested in those
 * managers without a prefix. Methods with a callback return before the answer is known, while
 * those with a return value hand back the manager's result directly. ShowPrivacyView also starts
 * the loop that brings SDK answers to the main thread, so answers to other requests depend on it
 * having been called.
 */
using static Brimvale.SDK.AdsManager;
using static Brimvale.SDK.GameDataManager;
using static Brimvale.SDK.InitialManager;
using static Brimvale.SDK.LoginManager;
using static Brimvale.SDK.MailManager;
using static Brimvale.SDK.PayManager;
using static Brimvale.SDK.RatingManager;
using static Brimvale.SDK.RedeemCodeManager;

namespace Brimvale.SDK;

/// <summary>The one facade of the bridge: every operation goes, with the same arguments, to the manager that does it.</summary>
public sealed class PlatformManager
{
    private static PlatformManager? instance;

    public static PlatformManager GetInstance => instance ??= new PlatformManager();

    public void InitSDK(Action<InitSdkResult> callback, bool isDebug) => InitialManager.GetInstance.InitSDK(callback, isDebug);

    /// <summary>
    /// Starts the drain loop on the first call; later calls find it running and only show the view.
    /// The loop makes a pass about every 0.1 seconds, so an answer can wait that long.
    /// </summary>
    public void ShowPrivacyView(Action accept, Action reject) => RatingManager.GetInstance.ShowPrivacyView(accept, reject);

    /// <summary>
    /// The callback can run several times for one request, for example dialog shown, button
    /// clicked, verify failed, then verify success. Look at State before treating an answer as
    /// final.
    /// </summary>
    public void CheckRealName(Action<CheckRealNameResult> callback) => RatingManager.GetInstance.CheckRealName(callback);

    public void CheckRealNameApi(string realName, string idCard, Action<RealNameApiResult> callback) =>
        RatingManager.GetInstance.CheckRealNameApi(realName, idCard, callback);

    public void GetAntiAddiction(Action<AntiAddictionResult> callback) => RatingManager.GetInstance.GetAntiAddiction(callback);

    public string? GetDeviceId() => LoginManager.GetInstance.GetDeviceId();

    /// <summary>
    /// Account is sent to the SDK as 2 and any other value as 1, so a new LoginType member would
    /// log in as Tourist until LoginManager handles it.
    /// </summary>
    public void Login(LoginType type, Action<LoginResult> callback) => LoginManager.GetInstance.Login(type, callback);

    public void Purchase(string productId, string productName, string price, Action<PurchasePayResult> callback) =>
        PayManager.GetInstance.Purchase(productId, productName, price, callback);

    /// <summary>
    /// The ids of a returned OrderItem are what ReplenishOrder needs.
    /// </summary>
    public void QueryOrder(Action<PurchaseQueryOrderResult> callback) => PayManager.GetInstance.QueryOrder(callback);

    /// <summary>
    /// Order id first, then product id; both are strings, so keep the order when editing.
    /// </summary>
    public void ReplenishOrder(string orderId, string productId, Action<PurchaseReplenishOrderResult> callback) =>
        PayManager.GetInstance.ReplenishOrder(orderId, productId, callback);

    public void UploadGameData(string data, Action<UploadGameDataResult> callback) => GameDataManager.GetInstance.UploadGameData(data, callback);

    public void RequestGameData(Action<RequestGameDataResult> callback) => GameDataManager.GetInstance.RequestGameData(callback);

    public void DeleteGameData(Action<DeleteGameDataResult> callback) => GameDataManager.GetInstance.DeleteGameData(callback);

    public bool IsRewardAdReady() => AdsManager.GetInstance.IsRewardAdReady();

    public void ShowCsjToolsView() => AdsManager.GetInstance.ShowCsjToolsView();

    public void LoadRewardAd() => AdsManager.GetInstance.LoadRewardAd();

    public void PlayRewardAds(Action<CsjRewardAdsResult> callback) => AdsManager.GetInstance.PlayRewardAds(callback);

    /// <summary>
    /// The callback gets a bare bool with no error message: true only when the SDK answers 1.
    /// </summary>
    public void GetRedeemCodeSwitchState(Action<bool> callback) => RedeemCodeManager.GetInstance.GetRedeemCodeSwitch(callback);

    public void UseRedeemCode(string code, Action<UseRedeemCodeResult> callback) => RedeemCodeManager.GetInstance.UseRedeemCode(code, callback);

    public void Track(string eventName, string properties) => ThinkingDataManager.GetInstance.Track(eventName, properties);

    /// <summary>
    /// Goes to the Login of ThinkingDataManager, which is separate from the player's login through
    /// LoginManager above.
    /// </summary>
    public void SetAccountId(string accountId) => ThinkingDataManager.GetInstance.Login(accountId);

    public void SetUserProperties(string properties, string type) => ThinkingDataManager.GetInstance.SetUserProperties(properties, type);

    public void SetSuperCommonProperties(string properties) => ThinkingDataManager.GetInstance.SetSuperCommonProperties(properties);

    public void GetMailList(Action<MailListResult> callback) => MailManager.GetInstance.GetMailList(callback);

    public void ReadMail(int mailId, Action<ReadMailResult> callback) => MailManager.GetInstance.ReadMail(mailId, callback);

    /// <summary>
    /// Claims the mail's rewards. The rewards themselves are not in the result; they are in the
    /// Props of the MailInfo from GetMailList.
    /// </summary>
    public void GetMailAttach(int mailId, Action<MailAttachResult> callback) => MailManager.GetInstance.GetMailAttach(mailId, callback);

    public void DeleteMail(int mailId, Action<DeleteMailResult> callback) => MailManager.GetInstance.DeleteMail(mailId, callback);

    /// <summary>
    /// Takes no callback, so the caller is not told here which button the player chose.
    /// </summary>
    public void ExitGame(string title, string message, string confirm, string cancel) =>
        RatingManager.GetInstance.ExitGame(title, message, confirm, cancel);

    public void SetClipboard(string text) => RatingManager.GetInstance.SetClipboard(text);

    public string? GetClipboard() => RatingManager.GetInstance.GetClipboard();

    public bool IsSimulator() => RatingManager.GetInstance.IsSimulator();

    public bool IsMultiInstance() => RatingManager.GetInstance.IsMultiInstance();

    /// <summary>
    /// Asks the SDK again on each call; NotchScreenManager stores neither this answer nor the
    /// height.
    /// </summary>
    public bool IsNotchScreen() => NotchScreenManager.GetInstance.IsNotchScreen();

    public int GetNotchScreenHeight() => NotchScreenManager.GetInstance.GetNotchScreenHeight();

    public string? GetXmlValueForKey(string key) => ConfigManager.GetInstance.GetXmlValue(key);
}
