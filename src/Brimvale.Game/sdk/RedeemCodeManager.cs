/*
 * Both requests store their callback in a static field and pass a new listener to the SDK. The
 * switch answer goes through the shared Answer helper, while a redeemed list is handed to
 * ThreadManager as text and parsed there, just before the callback runs. Each field holds one
 * callback, so a newer request takes over the answer to an older one that is still open.
 */
using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.SDK;

/// <summary>Asks whether redeem codes are open, and redeems a code for a list of items.</summary>
public sealed class RedeemCodeManager
{
    private static RedeemCodeManager? instance;
    private static Action<bool>? redeemCodeSwitchCallback;
    private static Action<UseRedeemCodeResult>? useRedeemCodeCallback;

    /// <summary>
    /// After a reset the fields are null, and a redeem answer still waiting in the queue is parsed
    /// but delivered to nobody.
    /// </summary>
    static RedeemCodeManager() => FrameLoop.Resetting += () =>
    {
        redeemCodeSwitchCallback = null;
        useRedeemCodeCallback = null;
    };

    public static RedeemCodeManager GetInstance => instance ??= new RedeemCodeManager();

    public void GetRedeemCodeSwitch(Action<bool> callback)
    {
        redeemCodeSwitchCallback = callback;
        AndroidJavaManager.Sdk.Call("getRedeemCodeSwitch", new IRedeemCodeSwitchListener());
    }

    public void UseRedeemCode(string code, Action<UseRedeemCodeResult> callback)
    {
        useRedeemCodeCallback = callback;
        AndroidJavaManager.Sdk.Call("useRedeemCode", code, new IUseRedeemCodeListener());
    }

    public sealed class UseRedeemCodeResult
    {
        public bool IsSuccess { get; set; }

        /// <summary>
        /// Null on failure, and also on success when the SDK sends no text or a JSON null.
        /// </summary>
        public List<Prop>? Data { get; set; }

        public string? ErrMsg { get; set; }
    }

    /// <summary>One item of a redeemed code; numbers are taken where texts are expected.</summary>
    public sealed class Prop
    {
        [JsonProperty("id")]
        public string? Id { get; set; }

        [JsonProperty("num")]
        public string? Number { get; set; }

        /// <summary>
        /// Writes both values as texts: an item read from {"id":1001,"num":5} comes out as
        /// {"id":"1001","num":"5"}.
        /// </summary>
        public override string ToString() => JsonConvert.SerializeObject(this);
    }

    public sealed class IRedeemCodeSwitchListener : SdkListener
    {
        public IRedeemCodeSwitchListener()
            : base(nameof(IRedeemCodeSwitchListener))
        {
        }

        /// <summary>Only 1 means open.</summary>
        public void onResult(int open) =>
            Answer("redeemCode switch open state: " + open, () => redeemCodeSwitchCallback, () => open == 1);
    }

    public sealed class IUseRedeemCodeListener : SdkListener
    {
        public IUseRedeemCodeListener()
            : base(nameof(IUseRedeemCodeListener))
        {
        }

        /// <summary>Unlike the other lists of the bridge, this one is parsed on the main thread.</summary>
        public void onSuccess(string? data)
        {
            SdkLoggerUtils.Log("use redeemCode success, data = " + data);
            ThreadManager.RunInMainThread(() =>
            {
                // Declared outside the try so that the success callback can run after it. An
                // exception thrown by that callback is then not taken for a parse error, and the
                // caller is not answered twice.
                List<Prop>? items;
                try
                {
                    // The parser throws on a null argument, so a missing text is replaced by the
                    // JSON word null, which gives a null list and counts as success.
                    items = JsonConvert.DeserializeObject<List<Prop>>(data ?? "null");
                }
                catch (Exception e)
                {
                    SdkLoggerUtils.LogError("JSON parsing redeemCode failed, e = " + e.Message);
                    useRedeemCodeCallback?.Invoke(new UseRedeemCodeResult { IsSuccess = false, ErrMsg = e.Message });
                    // Ends the action here, so that a failure is not followed by a success answer.
                    return;
                }
                useRedeemCodeCallback?.Invoke(new UseRedeemCodeResult { IsSuccess = true, Data = items });
            });
        }

        public void onFailed(string? errMsg) =>
            Answer("use redeemCode failed, errMsg = " + errMsg, () => useRedeemCodeCallback,
                () => new UseRedeemCodeResult { IsSuccess = false, ErrMsg = errMsg });
    }
}
