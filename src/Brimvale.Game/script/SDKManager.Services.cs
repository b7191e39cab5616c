/*
 * Gives the scripts account, ad, cloud-save, purchase, mail and redeem-code operations by passing
 * their requests to PlatformManager together with a callback of this class. When the SDK answers,
 * the callback logs it, builds a JSON payload with MsgBridge and hands it to Raise, which sends it
 * to the scripts' dispatcher under a name from ScriptEvents. Results therefore reach the scripts
 * by event rather than by return value, apart from the two direct queries, AdReady and
 * GetXmlValue. Some failures raise no event, and a null value is left out of its payload, so
 * scripts must allow for missing answers and missing keys. The two fields are the only state held
 * here, and both serve purchases.
 */
using System.Globalization;
using Brimvale.Engine;
using Brimvale.SDK;
using Newtonsoft.Json;
using static Brimvale.SDK.AdsManager;
using static Brimvale.SDK.GameDataManager;
using static Brimvale.SDK.LoginManager;
using static Brimvale.SDK.MailManager;
using static Brimvale.SDK.PayManager;
using static Brimvale.SDK.RedeemCodeManager;

namespace Brimvale.Script;

/// <summary>The operations offered to the scripts; every answer becomes a named event to the scripts' dispatcher.</summary>
public partial class SDKManager
{
    private const string IAP = "-<[IAP]>-";

    /// <summary>The product of the last purchase started, for the failure payload.</summary>
    private string? m_purchaseProductId;

    /// <summary>
    /// Made on the first replenishment and then reused. Writing OnReplenished at each call would
    /// create a new delegate object each time, so the SDK would not see one and the same callback.
    /// </summary>
    private Action<PurchaseReplenishOrderResult>? m_replenishCallback;

    /// <summary>Always an account login, whatever type the script passes.</summary>
    public void Login(int type) => PlatformManager.GetInstance.Login(LoginType.Account, OnLogin);

    /// <summary>
    /// Progress and outcome come back through OnAdAnswer, where the answer's State decides which
    /// key the ad event carries.
    /// </summary>
    public void PlayAD() => PlatformManager.GetInstance.PlayRewardAds(OnAdAnswer);

    public void LoadingAD() => PlatformManager.GetInstance.LoadRewardAd();

    /// <summary>
    /// Answers at once by return value; no event follows.
    /// </summary>
    public bool AdReady() => PlatformManager.GetInstance.IsRewardAdReady();

    public void ShowADDebugView() => PlatformManager.GetInstance.ShowCsjToolsView();

    /// <summary>The save bytes travel as their standard Base64 text.</summary>
    public void UploadGameData(byte[] data)
    {
        // Null is refused before the SDK is called. An empty array passes and travels as an empty
        // string; the bytes 1, 2, 3 travel as "AQID".
        ArgumentNullException.ThrowIfNull(data);
        PlatformManager.GetInstance.UploadGameData(Convert.ToBase64String(data), OnUploaded);
    }

    /// <summary>
    /// The answer comes through OnRequested, which hands the data on in the form received: the
    /// Base64 step of UploadGameData is not undone here.
    /// </summary>
    public void RequestGameData() => PlatformManager.GetInstance.RequestGameData(OnRequested);

    public void DeleteGameData() => PlatformManager.GetInstance.DeleteGameData(OnDeleted);

    public string? GetXmlValue(string key) => PlatformManager.GetInstance.GetXmlValueForKey(key);

    public void IapPurchase(string pId, string pName, string pPrice)
    {
        Debug.Log(IAP + "Enter IapPurchase id:" + pId + " name:" + pName + " price:" + pPrice);
        // Stored before the call, so that OnPurchased finds it even if the SDK answers before
        // Purchase returns. A later purchase overwrites it.
        m_purchaseProductId = pId;
        PlatformManager.GetInstance.Purchase(pId, pName, pPrice, OnPurchased);
    }

    /// <summary>The order recovery: every order paid but not delivered is replenished, each answer an "IapPurchaseResult".</summary>
    public void QueryOrder()
    {
        Debug.Log(IAP + "Enter QueryOrder");
        PlatformManager.GetInstance.QueryOrder(OnOrdersQueried);
    }

    /// <summary>
    /// Scripts can call this for a single order, and OnOrdersQueried calls it for each order it
    /// finds. Both ways end in OnReplenished.
    /// </summary>
    public void ReplenishOrder(string orderId, string productId)
    {
        Debug.Log(IAP + "ReplenishOrder");
        // One fixed callback, so that every replenishment of one recovery reports.
        PlatformManager.GetInstance.ReplenishOrder(orderId, productId, m_replenishCallback ??= OnReplenished);
    }

    public void GetMailList() => PlatformManager.GetInstance.GetMailList(OnMailList);

    /// <summary>
    /// The id in the event name is the one in the answer, not the argument. The three mail
    /// operations differ only in the SDK call, the log label and the event prefix they give to
    /// OnMailDone.
    /// </summary>
    public void ReadMail(int id) => PlatformManager.GetInstance.ReadMail(id, result => OnMailDone(result.IsSuccess, result.MailId, "Read Mail : ", ScriptEvents.MAIL_READ_PREFIX));

    public void GetMailAttach(int id) =>
        PlatformManager.GetInstance.GetMailAttach(id, result => OnMailDone(result.IsSuccess, result.MailId, "Attach Mail : ", ScriptEvents.MAIL_ATTACH_PREFIX));

    public void DeleteMail(int id) =>
        PlatformManager.GetInstance.DeleteMail(id, result => OnMailDone(result.IsSuccess, result.MailId, "Delete Mail : ", ScriptEvents.MAIL_DELETE_PREFIX));

    public void GetRedeemCodeSwitchState() => PlatformManager.GetInstance.GetRedeemCodeSwitchState(OnRedeemSwitch);

    public void UseRedeemCode(string code) => PlatformManager.GetInstance.UseRedeemCode(code, OnRedeemed);

    public void OnApplicationPause(bool pauseStatus)
    {
    }

    public void ReportException(string id, string time, string content)
    {
    }

    public void LoginWithoutEvent(string id)
    {
    }

    public void IapStorePrice(string storeList)
    {
    }

    /// <summary>
    /// The event name comes first, followed by its payload if it has one.
    /// </summary>
    private static void Raise(params object?[] args) => XLuaManager.Instance.DispathcLuaEvent(args);

    /// <summary>
    /// Used for log lines only; a null list is written as "null", so it can be logged before the
    /// null check.
    /// </summary>
    private static string ListText(object? list) => JsonConvert.SerializeObject(list);

    /// <summary>
    /// Success and failure share one event name. Scripts tell them apart by the keys:
    /// "login_user_id" and "server_time" on success, "login_error_code" on failure.
    /// </summary>
    private void OnLogin(LoginResult result)
    {
        if (result.IsSuccess)
        {
            Debug.Log("Login Success, UserId: " + result.UserId + ", CurTime: " + result.CurTime);
            Raise(ScriptEvents.LOGIN_SUCCEED, MsgBridge.Builder().Add("login_user_id", result.UserId).Add("server_time", result.CurTime).Json());
        }
        else
        {
            Debug.Log("Login Error: " + result.ErrMsg);
            Raise(ScriptEvents.LOGIN_SUCCEED, MsgBridge.Builder().Add("login_error_code", result.ErrMsg).Json());
        }
    }

    private void OnPurchased(PurchasePayResult result)
    {
        if (result.IsSuccess)
        {
            Debug.Log(IAP + "Purchase Success, OrderId: " + result.OrderId + ", ProductId: " + result.ProductId);
            Raise(ScriptEvents.IAP_PURCHASE_RESULT, MsgBridge.Builder().Add("result", true).Add("order", result.OrderId).Add("product", result.ProductId).Json());
        }
        else
        {
            Debug.Log(IAP + "Purchase Error: " + result.ErrMsg);
            // The product id comes from the field set by IapPurchase, while the success payload
            // takes it from the answer.
            Raise(ScriptEvents.IAP_PURCHASE_RESULT, MsgBridge.Builder().Add("result", false).Add("error", result.ErrMsg).Add("product", m_purchaseProductId).Json());
        }
    }

    /// <summary>
    /// Raises no event itself: a failed query is only logged, and scripts hear of found orders
    /// through the replenishments started here. An empty list starts none and still logs the result
    /// as true; a null list returns before that line.
    /// </summary>
    private void OnOrdersQueried(PurchaseQueryOrderResult result)
    {
        if (!result.IsSuccess)
        {
            Debug.Log("Query Order Error: " + result.ErrMsg);
            Debug.Log("Query Order Result: " + false);
            return;
        }
        Debug.Log(IAP + "Query Order Success, Data: " + ListText(result.Data));
        if (result.Data is not { } orders)
        {
            return;
        }
        foreach (OrderItem? order in orders)
        {
            if (order is null)
            {
                // Stops the loop midway: orders before the null one have already been sent for
                // replenishment, those after it have not.
                throw new InvalidDataException("The order recovery cannot go on: the order query answer holds a null order.");
            }
            Debug.Log(IAP + "OrderId: " + order.OrderId + ", ProductId: " + order.ProductId);
            ReplenishOrder(order.OrderId!, order.ProductId!);
        }
        Debug.Log("Query Order Result: " + true);
    }

    /// <summary>
    /// Uses the same event as a direct purchase; "replenish": true marks the difference. A failed
    /// replenishment names neither order nor product.
    /// </summary>
    private void OnReplenished(PurchaseReplenishOrderResult result)
    {
        if (result.IsSuccess)
        {
            Debug.Log(IAP + "Replenish Order Success");
            Raise(ScriptEvents.IAP_PURCHASE_RESULT,
                MsgBridge.Builder().Add("result", true).Add("order", result.OrderId).Add("product", result.ProductId).Add("replenish", true).Json());
        }
        else
        {
            Debug.Log(IAP + "Replenish Order Error: " + result.ErrMsg);
            Raise(ScriptEvents.IAP_PURCHASE_RESULT, MsgBridge.Builder().Add("result", false).Add("error", result.ErrMsg).Add("replenish", true).Json());
        }
    }

    /// <summary>
    /// Only a success reaches the scripts; a failure ends in the log.
    /// </summary>
    private void OnUploaded(UploadGameDataResult result)
    {
        if (!result.IsSuccess)
        {
            Debug.Log("Upload Game Data Error: " + result.ErrMsg);
            return;
        }
        Debug.Log("Upload Game Data Success, UploadTime: " + result.UploadTimestamp + ", ServerTime: " + result.ServerTimestamp);
        Raise(ScriptEvents.UPLOAD_SERVER_DATA, MsgBridge.Builder().Add("result", true).Add("up_time", result.UploadTimestamp).Add("server_time", result.ServerTimestamp).Json());
    }

    private void OnRequested(RequestGameDataResult result)
    {
        if (result.IsSuccess)
        {
            Debug.Log("Request Game Data Success, Data: " + result.Data + ", LastUploadTime: " + result.LastUploadTime
                + ", ServerTime: " + result.ServerTimestamp + ", Version: " + result.Version);
            // On success "result" holds the save data itself, not a true/false flag as in the
            // upload and delete events. A failure has "error" and no "result".
            Raise(ScriptEvents.REQUEST_SERVER_DATA, MsgBridge.Builder().Add("result", result.Data).Add("last_time", result.LastUploadTime).Add("version", result.Version).Json());
        }
        else
        {
            Debug.Log("Request Game Data Error: " + result.ErrMsg);
            Raise(ScriptEvents.REQUEST_SERVER_DATA, MsgBridge.Builder().Add("error", result.ErrMsg).Json());
        }
    }

    private void OnDeleted(DeleteGameDataResult result)
    {
        if (!result.IsSuccess)
        {
            Debug.Log("Delete GameData Error: " + result.ErrMsg);
            return;
        }
        Debug.Log("Delete GameData Success");
        Raise(ScriptEvents.CLEAR_SERVER_DATA, MsgBridge.Builder().Add("result", true).Json());
    }

    // Built afresh for each answer: two requests in flight both answer to the latest callback, and a
    // bridge kept per request would then hold both lists.
    private void OnMailList(MailListResult result)
    {
        if (!result.IsSuccess)
        {
            return;
        }
        // A missing list is an error, but an empty one is valid and reaches the scripts as "[]".
        List<MailInfo> mails = result.MailInfos ?? throw new InvalidDataException("The mail list cannot go to the scripts: the answer holds no list.");
        MsgBridge list = MsgBridge.ListBuilder();
        foreach (MailInfo? mail in mails)
        {
            if (mail is null)
            {
                throw new InvalidDataException("The mail list cannot go to the scripts: it holds a null mail.");
            }
            // Each mail is a nested bridge, which MsgBridge unwraps to a plain object when adding
            // it. The read and received marks become booleans: 1 gives true, any other number
            // false.
            list.Add(MsgBridge.Builder()
                .Add("id", mail.Id)
                .Add("title", mail.Title)
                .Add("content", mail.Content)
                .Add("isRead", mail.IsRead == 1)
                .Add("isReceived", mail.IsReceived == 1)
                .Add("createdDate", mail.CreatedTime)
                .Add("prop", RewardIds(mail)));
        }
        // Raised only after every mail has been converted, so scripts get the whole list or no
        // event.
        Raise(ScriptEvents.SERVER_MAIL_LIST, list.Json());
    }

    // A mail the scripts cannot read fails the whole list, in the drain pass that logs it.
    private static List<int> RewardIds(MailInfo mail)
    {
        List<RewardProp> rewards = mail.Props ?? throw new InvalidDataException($"The mail list cannot go to the scripts: mail {mail.Id} has no reward list.");
        var ids = new List<int>(rewards.Count);
        foreach (RewardProp? reward in rewards)
        {
            if (reward is null)
            {
                throw new InvalidDataException($"The mail list cannot go to the scripts: mail {mail.Id} holds a null reward.");
            }
            // Parsing ignores the machine's culture and accepts a sign and surrounding spaces: "
            // 42 " gives 42, while "4.2", "1,000", null and 3000000000 (above the int range)
            // throw.
            ids.Add(int.TryParse(reward.ProductId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                ? id
                : throw new InvalidDataException(
                    $"The mail list cannot go to the scripts: mail {mail.Id} has the reward product id \"{reward.ProductId}\", not a decimal 32-bit integer."));
        }
        return ids;
    }

    /// <summary>
    /// The mail id is part of the event name and there is no payload: mail 42 raises the prefix
    /// followed by "42". A failure is neither logged nor raised, so a script waiting for that name
    /// hears nothing.
    /// </summary>
    private static void OnMailDone(bool isSuccess, int mailId, string line, string eventPrefix)
    {
        if (!isSuccess)
        {
            return;
        }
        Debug.Log(line + mailId);
        Raise(eventPrefix + mailId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Each handled state sends the shared ad event with its own key set to true, such as "show" or
    /// "close". A state without a case does nothing.
    /// </summary>
    private void OnAdAnswer(CsjRewardAdsResult result)
    {
        switch (result.State)
        {
            case CsjRewardAdState.OnAdShow:
                Debug.Log("广告开始展示");
                RaiseAd(MsgBridge.Builder().Add("show", true));
                break;
            case CsjRewardAdState.OnAdVideoBarClick:
                Debug.Log("点击广告");
                RaiseAd(MsgBridge.Builder().Add("click", true));
                break;
            case CsjRewardAdState.OnAdClose:
                RaiseAd(MsgBridge.Builder().Add("close", true));
                break;
            case CsjRewardAdState.OnVideoComplete:
                Debug.Log("广告播放完成");
                RaiseAd(MsgBridge.Builder().Add("complete", true));
                break;
            case CsjRewardAdState.OnVideoError:
                RaiseAd(MsgBridge.Builder().Add("play_fail", true).Add("error", result.ErrMsg));
                Debug.Log("广告播放错误 " + result.ErrMsg);
                break;
            case CsjRewardAdState.OnRewardArrived:
                // The "reward" event goes out only for a reward the SDK marks as valid; the log
                // line below is written either way, so it does not prove that scripts were told.
                if (result.IsRewardValid)
                {
                    RaiseAd(MsgBridge.Builder().Add("reward", true).Add("ecpm", result.Revenue).Add("ritID", result.AdId).Add("adnName", result.AdnName));
                }
                Debug.Log("奖励到达");
                break;
            case CsjRewardAdState.OnSkippedVideo:
                Debug.Log("广告播放跳过");
                RaiseAd(MsgBridge.Builder().Add("skip", true));
                break;
        }
    }

    private static void RaiseAd(MsgBridge payload) => Raise(ScriptEvents.AD_MESSAGE, payload.Json());

    private void OnRedeemSwitch(bool open)
    {
        Debug.Log("RedeemCode Switch Result: " + open);
        // The payload is a bare boolean, not JSON text as in the other events with a payload.
        Raise(ScriptEvents.REDEEM_CODE_SWITCH, open);
    }

    /// <summary>
    /// One event name carries two JSON shapes: an object with "error", or an array of items with
    /// "id" and "number". Scripts must check which one they got before reading it.
    /// </summary>
    private void OnRedeemed(UseRedeemCodeResult result)
    {
        if (!result.IsSuccess)
        {
            Debug.Log("Use RedeemCode Error: " + result.ErrMsg);
            Raise(ScriptEvents.USE_REDEEM_CODE, MsgBridge.Builder().Add("error", result.ErrMsg).Json());
            return;
        }
        Debug.Log("Use RedeemCode Success, Data: " + ListText(result.Data));
        if (result.Data is not { } items)
        {
            // A success without an item list is reported as an error. An empty list does not come
            // here; it is sent as "[]".
            Raise(ScriptEvents.USE_REDEEM_CODE, MsgBridge.Builder().Add("error", "礼包为空").Json());
            return;
        }
        MsgBridge list = MsgBridge.ListBuilder();
        foreach (Prop? item in items)
        {
            if (item is null)
            {
                // Thrown before the event is raised, so a partly converted list never reaches the
                // scripts.
                throw new InvalidDataException("The redeemed items cannot go to the scripts: the list holds a null item.");
            }
            Debug.Log("Id: " + item.Id + ", Number: " + item.Number);
            list.Add(MsgBridge.Builder().Add("id", item.Id).Add("number", item.Number));
        }
        Raise(ScriptEvents.USE_REDEEM_CODE, list.Json());
    }
}
