/*
 * Puts an in-memory object where the host expects the Java SDK, so the bridge code can run without
 * a device. Install registers a Statics object under the SDK class name; the host calls
 * getInstance on it and gets the FakeSdk, then calls the SDK methods on that. Methods that take a
 * listener or give nothing back go straight to Record, while those with a result go through
 * Returns, which records first and then hands back a canned value. A listener is only stored here,
 * so no callback runs until a test fetches it with Listener and invokes it. One lock on m_calls
 * covers both the call log and the listener table.
 */
using Brimvale.Engine;
using Brimvale.SDK;

namespace Brimvale.Game.Tests.Sdk;

/// <summary>
/// A stand-in SDK class that records every call ("name(arg, ...)", a listener shown by its
/// interface's simple name) and keeps the last listener of each method, so a test can answer
/// through it from any thread. Listener parameters name their interfaces, as Java's do.
/// </summary>
[JavaClass(AndroidJavaManager.SDK_CLASS)]
internal sealed class FakeSdk
{
    /// <summary>
    /// Serves two purposes: as a constant it can be joined to an interface name inside the
    /// attribute arguments, which must be compile-time constants, and its length tells Record how
    /// much to cut from a listener's full interface name.
    /// </summary>
    private const string L = SdkListener.LISTENER_PACKAGE;
    /// <summary>
    /// Also the lock object for m_listeners, so every access to either collection has to hold it.
    /// </summary>
    private readonly List<string> m_calls = new();
    /// <summary>
    /// Keyed by SDK method name, so a second call of the same method replaces the earlier listener,
    /// while listeners of other methods stay.
    /// </summary>
    private readonly Dictionary<string, AndroidJavaProxy> m_listeners = new();

    /// <summary>
    /// This field, like clipboard and adReady, is read at the moment of the SDK call, so a test can
    /// change it between two calls and the next one returns the new value.
    /// </summary>
    public string? deviceId = "device-1";
    public string? clipboard;
    public bool adReady = true;

    /// <summary>Registers a new fake as the SDK class of a fresh engine.</summary>
    public static FakeSdk Install()
    {
        var sdk = new FakeSdk();
        AndroidJavaRegistry.Register(AndroidJavaManager.SDK_CLASS, new Statics(sdk));
        return sdk;
    }

    public IReadOnlyList<string> calls
    {
        get
        {
            // Returns a copy taken under the lock, so a test can enumerate it while another thread
            // records; calls made later show up only when the property is read again.
            lock (m_calls)
            {
                return m_calls.ToArray();
            }
        }
    }

    /// <summary>The listener given to the last call of the method.</summary>
    public AndroidJavaProxy Listener(string method)
    {
        lock (m_calls)
        {
            // Throws KeyNotFoundException when the method has not been called with a listener. To
            // answer through an earlier listener, fetch it before the method is called again.
            return m_listeners[method];
        }
    }

    public void showPrivacyView([JavaInterface(L + "IPrivacyViewListener")] AndroidJavaProxy listener) => Record(nameof(showPrivacyView), listener);

    /// <summary>
    /// The activity is recorded as a fixed word instead of its ToString text, which keeps the line
    /// predictable: a HostActivity with isDebug true gives "initSDK(activity, true,
    /// ISdkInitializeListener)", and null or another type gives "no activity".
    /// </summary>
    public void initSDK(object? activity, bool isDebug, [JavaInterface(L + "ISdkInitializeListener")] AndroidJavaProxy listener) =>
        Record(nameof(initSDK), listener, activity is HostActivity ? "activity" : "no activity", isDebug);

    public void checkRealName([JavaInterface(L + "ICheckRealNameListener")] AndroidJavaProxy listener) => Record(nameof(checkRealName), listener);

    public void realNameApi(string name, string idCard, [JavaInterface(L + "IRealNameApiListener")] AndroidJavaProxy listener) =>
        Record(nameof(realNameApi), listener, name, idCard);

    public void getAntiAddiction([JavaInterface(L + "IAntiAddictionListener")] AndroidJavaProxy listener) => Record(nameof(getAntiAddiction), listener);

    public void getCommonConfigs(string platform, string userId, [JavaInterface(L + "IGetCommonConfigsListener")] AndroidJavaProxy listener) =>
        Record(nameof(getCommonConfigs), listener, platform, userId);

    public void login(int type, [JavaInterface(L + "IAuthLoginListener")] AndroidJavaProxy listener) => Record(nameof(login), listener, type);

    public string? getDeviceId() => Returns(deviceId, nameof(getDeviceId));

    /// <summary>
    /// The result is built from the key, so a test can tell that its own key arrived: "a" returns
    /// "value of a" and records "getXmlConfigDataWithKey(a)".
    /// </summary>
    public string? getXmlConfigDataWithKey(string key) => Returns("value of " + key, nameof(getXmlConfigDataWithKey), key);

    public void track(string eventName, string properties) => Record(nameof(track), null, eventName, properties);

    public void setAccountId(string accountId) => Record(nameof(setAccountId), null, accountId);

    public void setUserProperties(string properties, string type) => Record(nameof(setUserProperties), null, properties, type);

    public void setSuperProperties(string properties) => Record(nameof(setSuperProperties), null, properties);

    public bool isNotchScreen() => Returns(true, nameof(isNotchScreen));

    public int getNotchScreenHeight() => Returns(88, nameof(getNotchScreenHeight));

    public void exitGame(string title, string message, string confirm, string cancel) => Record(nameof(exitGame), null, title, message, confirm, cancel);

    /// <summary>
    /// Returns passes the text back after recording it, so one expression both logs the call and
    /// stores the value that getClipboard gives out next.
    /// </summary>
    public void setClipboard(string text) => clipboard = Returns(text, nameof(setClipboard), text);

    public string? getClipboard() => Returns(clipboard, nameof(getClipboard));

    public bool isEmulator() => Returns(true, nameof(isEmulator));

    public bool isMultiInstance() => Returns(false, nameof(isMultiInstance));

    public void bind(string type, [JavaInterface(L + "IAuthBindListener")] AndroidJavaProxy listener) => Record(nameof(bind), listener, type);

    public void bindQuery([JavaInterface(L + "IAuthBindQueryListener")] AndroidJavaProxy listener) => Record(nameof(bindQuery), listener);

    public void bindChange([JavaInterface(L + "IAuthBindChangedListener")] AndroidJavaProxy listener) => Record(nameof(bindChange), listener);

    public void purchase(string productId, string productName, string price, [JavaInterface(L + "IPurchasePayListener")] AndroidJavaProxy listener) =>
        Record(nameof(purchase), listener, productId, productName, price);

    public void queryOrder([JavaInterface(L + "IPurchaseQueryOrderListener")] AndroidJavaProxy listener) => Record(nameof(queryOrder), listener);

    public void replenishOrder(string orderId, string productId, [JavaInterface(L + "IPurchaseReplenishOrderListener")] AndroidJavaProxy listener) =>
        Record(nameof(replenishOrder), listener, orderId, productId);

    public void uploadGameData(string data, [JavaInterface(L + "IGameDataUploadListener")] AndroidJavaProxy listener) => Record(nameof(uploadGameData), listener, data);

    public void requestGameData([JavaInterface(L + "IGameDataRequestListener")] AndroidJavaProxy listener) => Record(nameof(requestGameData), listener);

    public void deleteGameData([JavaInterface(L + "IGameDataDeleteListener")] AndroidJavaProxy listener) => Record(nameof(deleteGameData), listener);

    public void getMailList([JavaInterface(L + "IMailListListener")] AndroidJavaProxy listener) => Record(nameof(getMailList), listener);

    public void readMail(int mailId, [JavaInterface(L + "IReadMailListener")] AndroidJavaProxy listener) => Record(nameof(readMail), listener, mailId);

    public void getMailReward(int mailId, [JavaInterface(L + "IMailRewardListener")] AndroidJavaProxy listener) => Record(nameof(getMailReward), listener, mailId);

    public void deleteMail(int mailId, [JavaInterface(L + "IDeleteMailListener")] AndroidJavaProxy listener) => Record(nameof(deleteMail), listener, mailId);

    public void loadRewardAd() => Record(nameof(loadRewardAd), null);

    public bool isRewardAdReady() => Returns(adReady, nameof(isRewardAdReady));

    public void showCsjToolsView() => Record(nameof(showCsjToolsView), null);

    public void playRewardAd([JavaInterface(L + "ICsjRewardAdsListener")] AndroidJavaProxy listener) => Record(nameof(playRewardAd), listener);

    public void getRedeemCodeSwitch([JavaInterface(L + "IRedeemCodeSwitchListener")] AndroidJavaProxy listener) => Record(nameof(getRedeemCodeSwitch), listener);

    public void useRedeemCode(string code, [JavaInterface(L + "IUseRedeemCodeListener")] AndroidJavaProxy listener) => Record(nameof(useRedeemCode), listener, code);

    public bool privacySettingsButtonEnabled() => Returns(true, nameof(privacySettingsButtonEnabled));

    public void showPrivacyUpdateOption() => Record(nameof(showPrivacyUpdateOption), null);

    public void requestActivityData(string language, string appVersion, string activityType, [JavaInterface(L + "IRequestActivityDataListener")] AndroidJavaProxy listener) =>
        Record(nameof(requestActivityData), listener, language, appVersion, activityType);

    public void requestNotice(string language, string appVersion, [JavaInterface(L + "IRequestNoticeListener")] AndroidJavaProxy listener) =>
        Record(nameof(requestNotice), listener, language, appVersion);

    /// <summary>
    /// Records before returning, with a null listener, so a call with a result leaves m_listeners
    /// untouched. The result itself is not part of the recorded line; a value appears there only if
    /// it is also passed in args, as setClipboard does.
    /// </summary>
    private T Returns<T>(T result, string method, params object?[] args)
    {
        Record(method, null, args);
        return result;
    }

    private void Record(string method, AndroidJavaProxy? listener, params object?[] args)
    {
        // Booleans are written in lower case because bool.ToString would give "True"; null becomes
        // the word "null", so a missing argument remains visible in the line.
        IEnumerable<string> shown = args.Select(a => a switch
        {
            null => "null",
            bool b => b ? "true" : "false",
            _ => a.ToString()!,
        });
        if (listener is not null)
        {
            // The listener is shown last, which matches its place in the SDK methods' parameter
            // lists. The cut assumes the interface name begins with the listener package; a name
            // shorter than that prefix makes the slice throw.
            shown = shown.Append(listener.javaInterface[L.Length..]);
        }
        lock (m_calls)
        {
            // Adds the line and the listener under one lock, so a thread that sees the call in the
            // log can also fetch its listener. With the arguments 4 and an IReadMailListener,
            // readMail adds "readMail(4, IReadMailListener)".
            m_calls.Add($"{method}({string.Join(", ", shown)})");
            if (listener is not null)
            {
                m_listeners[method] = listener;
            }
        }
    }

    /// <summary>
    /// Plays the part of the Java class's static side: the registry holds this object, and
    /// getInstance returns the same FakeSdk each time, so the host and the test share one call log.
    /// </summary>
    private sealed class Statics
    {
        private readonly FakeSdk m_sdk;

        public Statics(FakeSdk sdk) => m_sdk = sdk;

        public FakeSdk getInstance() => m_sdk;
    }
}
