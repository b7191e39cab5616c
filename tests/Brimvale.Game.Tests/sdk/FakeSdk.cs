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
    private const string L = SdkListener.LISTENER_PACKAGE;
    private readonly List<string> m_calls = new();
    private readonly Dictionary<string, AndroidJavaProxy> m_listeners = new();

    public string? deviceId = "device-1";
    public string? clipboard;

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
            return m_listeners[method];
        }
    }

    public void showPrivacyView([JavaInterface(L + "IPrivacyViewListener")] AndroidJavaProxy listener) => Record(nameof(showPrivacyView), listener);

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

    public string? getXmlConfigDataWithKey(string key) => Returns("value of " + key, nameof(getXmlConfigDataWithKey), key);

    public void track(string eventName, string properties) => Record(nameof(track), null, eventName, properties);

    public void setAccountId(string accountId) => Record(nameof(setAccountId), null, accountId);

    public void setUserProperties(string properties, string type) => Record(nameof(setUserProperties), null, properties, type);

    public void setSuperProperties(string properties) => Record(nameof(setSuperProperties), null, properties);

    public bool isNotchScreen() => Returns(true, nameof(isNotchScreen));

    public int getNotchScreenHeight() => Returns(88, nameof(getNotchScreenHeight));

    public void exitGame(string title, string message, string confirm, string cancel) => Record(nameof(exitGame), null, title, message, confirm, cancel);

    public void setClipboard(string text) => clipboard = Returns(text, nameof(setClipboard), text);

    public string? getClipboard() => Returns(clipboard, nameof(getClipboard));

    public bool isEmulator() => Returns(true, nameof(isEmulator));

    public bool isMultiInstance() => Returns(false, nameof(isMultiInstance));

    private T Returns<T>(T result, string method, params object?[] args)
    {
        Record(method, null, args);
        return result;
    }

    private void Record(string method, AndroidJavaProxy? listener, params object?[] args)
    {
        IEnumerable<string> shown = args.Select(a => a switch
        {
            null => "null",
            bool b => b ? "true" : "false",
            _ => a.ToString()!,
        });
        if (listener is not null)
        {
            shown = shown.Append(listener.javaInterface[L.Length..]);
        }
        lock (m_calls)
        {
            m_calls.Add($"{method}({string.Join(", ", shown)})");
            if (listener is not null)
            {
                m_listeners[method] = listener;
            }
        }
    }

    private sealed class Statics
    {
        private readonly FakeSdk m_sdk;

        public Statics(FakeSdk sdk) => m_sdk = sdk;

        public FakeSdk getInstance() => m_sdk;
    }
}
