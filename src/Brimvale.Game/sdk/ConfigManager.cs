/*
 * Reads SDK configuration in two ways. GetXmlValue returns its value directly from the Java call,
 * while GetConfigs stores a callback and gets its answer later through IGetCommonConfigsListener,
 * which builds a ConfigsResult for the callback held at that moment. FrameLoop.Resetting clears
 * that callback.
 */
using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>Configuration values of the SDK: single values from its XML configuration, and the common configuration record.</summary>
public sealed class ConfigManager
{
    private static ConfigManager? instance;
    private static Action<ConfigsResult>? configsCallback;

    static ConfigManager() => FrameLoop.Resetting += () => configsCallback = null;

    public static ConfigManager GetInstance => instance ??= new ConfigManager();

    public string? GetXmlValue(string key) => AndroidJavaManager.Sdk.Call<string>("getXmlConfigDataWithKey", key);

    /// <summary>
    /// Only the latest callback is kept: if a second call is made before the first is answered,
    /// both answers go to the second callback. It is stored first so that an early answer finds it.
    /// </summary>
    public void GetConfigs(string platform, string userId, Action<ConfigsResult> callback)
    {
        configsCallback = callback;
        AndroidJavaManager.Sdk.Call("getCommonConfigs", platform, userId, new IGetCommonConfigsListener());
    }

    /// <summary>
    /// A success leaves ErrMsg null, and a failure fills only ErrMsg.
    /// </summary>
    public sealed class ConfigsResult
    {
        public bool IsSuccess { get; set; }

        public string? Param { get; set; }

        public string? Information { get; set; }

        public string? Email { get; set; }

        public string? QQ { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class IGetCommonConfigsListener : SdkListener
    {
        public IGetCommonConfigsListener()
            : base(nameof(IGetCommonConfigsListener))
        {
        }

        public void onSuccess(string? param, string? information, string? email, string? qq) =>
            Answer("get configs success, param = " + param + " information = " + information + " email = " + email + " qq = " + qq,
                () => configsCallback,
                () => new ConfigsResult { IsSuccess = true, Param = param, Information = information, Email = email, QQ = qq });

        public void onFailed(string? errMsg) =>
            Answer("get configs failed, errMsg = " + errMsg, () => configsCallback,
                () => new ConfigsResult { IsSuccess = false, ErrMsg = errMsg });
    }
}
