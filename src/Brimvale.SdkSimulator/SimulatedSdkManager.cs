/*
 * Turns each SDK call into either a direct return value or answers put on the shared queue, where
 * a listener method is chosen by its name as a string and its arguments by position. The scenario
 * is consulted first, and a failure scripted there ends the call before any state is changed.
 * Compliance, purchases and mail go to three helpers built on the same context, so they share this
 * object's scenario, stored state and queue. The device id and the cloud save go through the
 * stored state, while the clipboard and the bound account type live only in this object's fields.
 */
using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>
/// The SDK object on the Java side: one method per SDK call, under the SDK's own names. A call
/// with a listener returns at once; the answers come later on the simulator's answer thread.
/// Listener parameters name the interface they take, so a listener made for another interface
/// fails the call as it would in Java.
/// </summary>
[JavaClass(SimulatedSdk.SDK_CLASS)]
internal sealed class SimulatedSdkManager
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so this has to stay a const. L +
    /// "IAuthLoginListener" becomes "com.brimvale.sdk.framework.listener.IAuthLoginListener".
    /// </summary>
    private const string L = SimulatorContext.LISTENER;

    private readonly SimulatorContext m_context;
    private readonly Compliance m_compliance;
    private readonly Store m_store;
    private readonly Mailbox m_mailbox;
    private string? m_clipboard;
    /// <summary>
    /// The type given to the last successful bind; null counts as unbound. It is not written to the
    /// stored state, so a new manager starts unbound even though the device id is kept.
    /// </summary>
    private string? m_bound;

    public SimulatedSdkManager(SimulatorContext context)
    {
        m_context = context;
        m_compliance = new Compliance(context);
        m_store = new Store(context);
        m_mailbox = new Mailbox(context);
    }

    private Scenario scenario => m_context.scenario;

    private AnswerQueue answers => m_context.answers;

    // Start-up and compliance.

    public void initSDK(object? activity, bool isDebug, [JavaInterface(L + "ISdkInitializeListener")] AndroidJavaProxy listener)
    {
        SimulatorLog.Info($"initSDK (debug {isDebug})");
        // A missing activity is reported ahead of the scenario's initError, so that message wins
        // when both apply.
        if (activity is null)
        {
            answers.Send(listener, "onFailed", "initSDK needs the host activity");
        }
        else if (scenario.initError is { } error)
        {
            answers.Send(listener, "onFailed", error);
        }
        else
        {
            answers.Send(listener, "onSuccess", scenario.realNameType);
        }
    }

    public void showPrivacyView([JavaInterface(L + "IPrivacyViewListener")] AndroidJavaProxy listener) => m_compliance.ShowPrivacyView(listener);

    public void checkRealName([JavaInterface(L + "ICheckRealNameListener")] AndroidJavaProxy listener) => m_compliance.CheckRealName(listener);

    public void realNameApi(string? name, string? idCard, [JavaInterface(L + "IRealNameApiListener")] AndroidJavaProxy listener) =>
        m_compliance.RealNameApi(name, idCard, listener);

    public void getAntiAddiction([JavaInterface(L + "IAntiAddictionListener")] AndroidJavaProxy listener) => m_compliance.GetAntiAddiction(listener);

    public void exitGame(string? title, string? message, string? confirm, string? cancel) => m_compliance.ExitGame(title, message, confirm, cancel);

    public bool privacySettingsButtonEnabled() => scenario.device.privacySettingsButton;

    public void showPrivacyUpdateOption() => SimulatorLog.Info("showPrivacyUpdateOption: the privacy settings would open here");

    // Device and configuration.

    public string getDeviceId() => scenario.deviceId ?? m_context.state.Read(d => d.deviceId)
        ?? m_context.state.Change(d => d.deviceId ??= "sim-" + Guid.NewGuid().ToString("N")[..16]);

    /// <summary>
    /// A null key is answered with null before the lookup, because a dictionary throws on a null
    /// key. A key the scenario does not hold also gives null.
    /// </summary>
    public string? getXmlConfigDataWithKey(string? key) => key is not null ? scenario.xmlConfig.GetValueOrDefault(key) : null;

    /// <summary>
    /// The answer comes from the scenario alone; platform and userId do not influence it.
    /// </summary>
    public void getCommonConfigs(string? platform, string? userId, [JavaInterface(L + "IGetCommonConfigsListener")] AndroidJavaProxy listener)
    {
        Scenario.Configs c = scenario.configs;
        if (c.errMsg is { } error)
        {
            answers.Send(listener, "onFailed", error);
        }
        else
        {
            answers.Send(listener, "onSuccess", c.param, c.information, c.email, c.qq);
        }
    }

    public bool isNotchScreen() => scenario.device.notch;

    public int getNotchScreenHeight() => scenario.device.notchHeight;

    public bool isEmulator() => scenario.device.emulator;

    public bool isMultiInstance() => scenario.device.multiInstance;

    public void setClipboard(string? text) => m_clipboard = text;

    public string? getClipboard() => m_clipboard;

    // Account.

    public void login(int type, [JavaInterface(L + "IAuthLoginListener")] AndroidJavaProxy listener)
    {
        // Leaving here on a scripted failure also means that a failed login does not create and
        // store a device id.
        if (scenario.loginError is { } error)
        {
            answers.Send(listener, "onFailed", error);
            return;
        }
        // Without a scripted user the id follows the device id, which getDeviceId creates once and
        // then reads back from the state, so repeated logins give the same user. Device id
        // "sim-0123456789abcdef" gives "user-sim-0123456789abcdef".
        string userId = scenario.loginUserId ?? "user-" + getDeviceId();
        // The type affects only this log line: 2 is logged as account, any other value as tourist.
        SimulatorLog.Info($"login ({(type == 2 ? "account" : "tourist")}) as {userId}");
        answers.Send(listener, "onSuccess", userId, SimulatorContext.NowMillis);
    }

    public void bind(string? type, [JavaInterface(L + "IAuthBindListener")] AndroidJavaProxy listener)
    {
        // The same bindFailure also fails bindQuery and bindChange. Returning here keeps whatever
        // binding an earlier call left in m_bound.
        if (scenario.bindFailure is { } failure)
        {
            answers.Send(listener, "onFailed", failure.errCode, failure.errMsg);
            return;
        }
        // Set during the call and not when the delayed answer arrives, so a bindQuery made
        // straight afterwards already sees the new binding.
        m_bound = type;
        answers.Send(listener, "onSuccess", "third-" + type + "-" + getDeviceId(), type);
    }

    public void bindQuery([JavaInterface(L + "IAuthBindQueryListener")] AndroidJavaProxy listener)
    {
        if (scenario.bindFailure is { } failure)
        {
            answers.Send(listener, "onFailed", failure.errCode, failure.errMsg);
            return;
        }
        // After bind("4") this sends true, the device id, "third-4-" plus the device id, and code
        // 1; while unbound it sends false, the device id, an empty text and 0. The third-party id
        // must be built exactly as in bind, or the two answers would disagree about the same
        // account.
        answers.Send(listener, "onSuccess", m_bound is not null, getDeviceId(), m_bound is null ? string.Empty : "third-" + m_bound + "-" + getDeviceId(), BindCode());
    }

    public void bindChange([JavaInterface(L + "IAuthBindChangedListener")] AndroidJavaProxy listener)
    {
        if (scenario.bindFailure is { } failure)
        {
            answers.Send(listener, "onFailed", failure.errCode, failure.errMsg);
            return;
        }
        // Reports the current binding without altering m_bound. Type "2" gives code 2, type "4"
        // gives 1, and any other type, or none, gives 0.
        answers.Send(listener, "onSuccess", m_bound is null ? string.Empty : "third-" + m_bound + "-" + getDeviceId(), BindCode());
    }

    // The query answers code their types otherwise than the bind call: 1 Google, 2 Facebook.
    private int BindCode() => m_bound switch
    {
        "4" => 1,
        "2" => 2,
        _ => 0,
    };

    // Purchases.

    public void purchase(string? productId, string? productName, string? price, [JavaInterface(L + "IPurchasePayListener")] AndroidJavaProxy listener) =>
        m_store.Purchase(productId, productName, price, listener);

    public void queryOrder([JavaInterface(L + "IPurchaseQueryOrderListener")] AndroidJavaProxy listener) => m_store.QueryOrder(listener);

    public void replenishOrder(string? orderId, string? productId, [JavaInterface(L + "IPurchaseReplenishOrderListener")] AndroidJavaProxy listener) =>
        m_store.ReplenishOrder(orderId, productId, listener);

    // Cloud save.

    public void uploadGameData(string? data, [JavaInterface(L + "IGameDataUploadListener")] AndroidJavaProxy listener)
    {
        // cloudSaveError covers upload, request and delete alike and takes precedence over the
        // error meant for a single call.
        if ((scenario.cloudSaveError ?? scenario.uploadError) is { } error)
        {
            answers.Send(listener, "onFailed", error);
            return;
        }
        // Taken once, so the stored upload time and both times in the answer are the same number.
        long now = SimulatorContext.NowMillis;
        // The version counts up from the save being replaced: the first upload gets 1, and one
        // over version 3 gets 4. Deleting the save restarts the count at 1. Null data is stored as
        // an empty text, so a later request still finds a save.
        m_context.state.Change(d => d.cloudSave = new SimulatorState.CloudSave { data = data ?? string.Empty, uploadTime = now, version = (d.cloudSave?.version ?? 0) + 1 });
        answers.Send(listener, "onSuccess", now, now);
    }

    public void requestGameData([JavaInterface(L + "IGameDataRequestListener")] AndroidJavaProxy listener)
    {
        SimulatorState.CloudSave? save = m_context.state.Read(d => d.cloudSave);
        // A scripted error is tested before the missing save, so it hides a save that does exist.
        if ((scenario.cloudSaveError ?? scenario.requestError) is { } error)
        {
            answers.Send(listener, "onFailed", error);
        }
        else if (save is null)
        {
            answers.Send(listener, "onFailed", "no game data stored");
        }
        else
        {
            // The version goes out as text, formatted independently of the machine's culture. The
            // last argument is the time of this call, not of the delayed delivery.
            answers.Send(listener, "onSuccess", save.data, save.uploadTime, save.version.ToString(System.Globalization.CultureInfo.InvariantCulture), SimulatorContext.NowMillis);
        }
    }

    public void deleteGameData([JavaInterface(L + "IGameDataDeleteListener")] AndroidJavaProxy listener)
    {
        if ((scenario.cloudSaveError ?? scenario.deleteError) is { } error)
        {
            answers.Send(listener, "onFailed", error);
            return;
        }
        // Succeeds whether or not a save was stored.
        m_context.state.Change(d => d.cloudSave = null);
        answers.Send(listener, "onSuccess");
    }

    // Mail.

    public void getMailList([JavaInterface(L + "IMailListListener")] AndroidJavaProxy listener) => m_mailbox.GetMailList(listener);

    public void readMail(int mailId, [JavaInterface(L + "IReadMailListener")] AndroidJavaProxy listener) => m_mailbox.ReadMail(mailId, listener);

    public void getMailReward(int mailId, [JavaInterface(L + "IMailRewardListener")] AndroidJavaProxy listener) => m_mailbox.GetMailReward(mailId, listener);

    public void deleteMail(int mailId, [JavaInterface(L + "IDeleteMailListener")] AndroidJavaProxy listener) => m_mailbox.DeleteMail(mailId, listener);

    // Rewarded ads.

    public void loadRewardAd() => SimulatorLog.Info("loadRewardAd");

    /// <summary>
    /// playRewardAd tests this same scenario flag. loadRewardAd only logs, so loading does not
    /// change the result.
    /// </summary>
    public bool isRewardAdReady() => scenario.adReady;

    public void showCsjToolsView() => SimulatorLog.Info("showCsjToolsView: the ad network's debugging view would open here");

    public void playRewardAd([JavaInterface(L + "ICsjRewardAdsListener")] AndroidJavaProxy listener)
    {
        if (!scenario.adReady)
        {
            answers.Send(listener, "onVideoError");
            return;
        }
        // The dialog opens only when the scenario leaves adPlay unset; a scripted play wins even
        // in interactive mode.
        if (scenario.adPlay is null && m_context.interactive)
        {
            AdPlayback.Show(m_context, listener);
            return;
        }
        // The whole play is converted to answers here and handed over as one sequence, in the
        // order of the scripted events.
        answers.Sequence(listener, (scenario.adPlay ?? Scenario.DEFAULT_AD_PLAY).Select(e => AdPlayback.Answer(e, scenario.adReward)).ToArray());
    }

    // Redeem codes, activities and notices.

    public void getRedeemCodeSwitch([JavaInterface(L + "IRedeemCodeSwitchListener")] AndroidJavaProxy listener) =>
        answers.Send(listener, "onResult", scenario.redeemOpen ? 1 : 0);

    public void useRedeemCode(string? code, [JavaInterface(L + "IUseRedeemCodeListener")] AndroidJavaProxy listener)
    {
        if (!scenario.redeemOpen)
        {
            answers.Send(listener, "onFailed", "redeem codes are closed");
        }
        else if (code is null || !scenario.redeemCodes.TryGetValue(code, out Scenario.RedeemAnswer? answer))
        {
            // A null code and an unknown one get the same refusal. The null test has to come
            // first, since a dictionary lookup throws on a null key.
            answers.Send(listener, "onFailed", "invalid redeem code");
        }
        else if (answer.errMsg is { } error)
        {
            answers.Send(listener, "onFailed", error);
        }
        else
        {
            // A "useRedeemCode" entry in the scenario's texts replaces the items of whichever code
            // was accepted; refused codes never get this far. The use is not recorded here, so the
            // same code can succeed again.
            answers.Send(listener, "onSuccess", m_context.Text("useRedeemCode", answer.itemsJson));
        }
    }

    public void requestActivityData(string? language, string? appVersion, string? activityType, [JavaInterface(L + "IRequestActivityDataListener")] AndroidJavaProxy listener)
    {
        // The scenario's text for this method wins over activityJson, and the call fails only when
        // both are absent.
        if (scenario.texts.TryGetValue("requestActivityData", out string? text))
        {
            answers.Send(listener, "onSuccess", text);
        }
        else if (scenario.activityJson is { } activity)
        {
            answers.Send(listener, "onSuccess", activity);
        }
        else
        {
            answers.Send(listener, "onFailed", "no live activity");
        }
    }

    public void requestNotice(string? language, string? appVersion, [JavaInterface(L + "IRequestNoticeListener")] AndroidJavaProxy listener)
    {
        if (scenario.notice is { } notice)
        {
            answers.Send(listener, "onSuccess", notice.instanceId, notice.title, notice.content);
        }
        else
        {
            answers.Send(listener, "onFailed", "no notice");
        }
    }

    // Analytics: logged, nothing is sent anywhere.

    public void track(string? eventName, string? properties) => SimulatorLog.Info($"track {eventName} {properties}");

    public void setAccountId(string? accountId) => SimulatorLog.Info("setAccountId " + accountId);

    public void setUserProperties(string? properties, string? type) => SimulatorLog.Info($"setUserProperties {type} {properties}");

    public void setSuperProperties(string? properties) => SimulatorLog.Info("setSuperProperties " + properties);
}
