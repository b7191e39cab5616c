/*
 * Asks the Android SDK for a live activity or a notice and hands each answer to the caller's
 * callback. A request stores its callback in a static slot, then passes the SDK a new listener;
 * the listener logs and queues the answer, and the main-thread drain reads the slot and invokes
 * what it holds. There is one slot per kind of request and an answer does not empty it, so a
 * second request made before the first is answered receives both answers. The privacy calls go
 * straight to the SDK and use no slot.
 */
using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.SDK;

/// <summary>The publisher's operating content (a live activity and a notice) and the SDK's privacy-settings entry.</summary>
public sealed class WarriorManager
{
    private static WarriorManager? instance;
    private static Action<RequestActivityDataResult>? requestActivityCallback;
    private static Action<RequestNoticeResult>? requestNoticeCallback;

    /// <summary>
    /// Runs once per process, so the reset handler is subscribed once. With the slots emptied, an
    /// answer that arrives after a reset is logged but reaches no callback from before it.
    /// </summary>
    static WarriorManager() => FrameLoop.Resetting += () =>
    {
        requestActivityCallback = null;
        requestNoticeCallback = null;
    };

    public static WarriorManager GetInstance => instance ??= new WarriorManager();

    public bool PrivacySettingsButtonEnabled() => AndroidJavaManager.Sdk.Call<bool>("privacySettingsButtonEnabled");

    public void ShowPrivacyUpdateOption() => AndroidJavaManager.Sdk.Call("showPrivacyUpdateOption");

    public void RequestActivityData(string language, string appVersion, string activityType, Action<RequestActivityDataResult> callback)
    {
        // Stored before the SDK call, because an answer may be drained as soon as the listener is
        // handed over and would otherwise find the old callback or none.
        requestActivityCallback = callback;
        AndroidJavaManager.Sdk.Call("requestActivityData", language, appVersion, activityType, new IRequestActivityDataListener());
    }

    public void RequestNoticeData(string language, string appVersion, Action<RequestNoticeResult> callback)
    {
        requestNoticeCallback = callback;
        AndroidJavaManager.Sdk.Call("requestNotice", language, appVersion, new IRequestNoticeListener());
    }

    public sealed class RequestActivityDataResult
    {
        public bool IsSuccess { get; set; }

        /// <summary>
        /// Can be null even on success: a null answer is parsed as the JSON text "null", which
        /// gives no object and no error.
        /// </summary>
        public ActivityContent? Data { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class RequestNoticeResult
    {
        public bool IsSuccess { get; set; }

        /// <summary>
        /// Stays 0 in a failure record, so test IsSuccess first.
        /// </summary>
        public int InstanceId { get; set; }

        public string? Title { get; set; }

        public string? Content { get; set; }

        public string? ErrMsg { get; set; }
    }

    /// <summary>One live activity. "instance_id" (a text) and "instanceID" (an integer) are two fields; times are the SDK's, passed on unchanged.</summary>
    public sealed class ActivityContent
    {
        [JsonProperty("instance_id")]
        public string? Instance_id { get; set; }

        [JsonProperty("instanceID")]
        public int InstanceID { get; set; }

        /// <summary>
        /// A number missing from the JSON stays 0, but an explicit null cannot be converted and
        /// turns the whole answer into a failure.
        /// </summary>
        [JsonProperty("activityType")]
        public int ActivityType { get; set; }

        [JsonProperty("previewTime")]
        public long PreviewTime { get; set; }

        [JsonProperty("startTime")]
        public long StartTime { get; set; }

        [JsonProperty("settlementTime")]
        public long SettlementTime { get; set; }

        [JsonProperty("endTime")]
        public long EndTime { get; set; }

        [JsonProperty("icon")]
        public string? Icon { get; set; }

        [JsonProperty("activityName")]
        public string? ActivityName { get; set; }

        [JsonProperty("backgroundImg")]
        public string? BackgroundImg { get; set; }

        [JsonProperty("content")]
        public string? Content { get; set; }
    }

    public sealed class IRequestActivityDataListener : SdkListener
    {
        /// <summary>
        /// The class name completes the Java interface name, so renaming the class changes which
        /// interface the proxy asks for.
        /// </summary>
        public IRequestActivityDataListener()
            : base(nameof(IRequestActivityDataListener))
        {
        }

        /// <summary>Parsed here, on the SDK's thread.</summary>
        public void onSuccess(string? data)
        {
            // Logged before parsing, so the raw text is in the log even when it cannot be read.
            SdkLoggerUtils.Log("request activity data success, data = " + data);
            Parse<ActivityContent, RequestActivityDataResult>(data, () => requestActivityCallback,
                activity => new RequestActivityDataResult { IsSuccess = true, Data = activity },
                error => new RequestActivityDataResult { IsSuccess = false, ErrMsg = error },
                error => SdkLoggerUtils.LogError("JSON parsing activity data failed, e = " + error));
        }

        public void onFailed(string? errMsg) =>
            Answer("request activity data failed, errMsg = " + errMsg, () => requestActivityCallback,
                () => new RequestActivityDataResult { IsSuccess = false, ErrMsg = errMsg });
    }

    public sealed class IRequestNoticeListener : SdkListener
    {
        public IRequestNoticeListener()
            : base(nameof(IRequestNoticeListener))
        {
        }

        /// <summary>
        /// The values arrive already separated, so nothing is parsed and success cannot turn into a
        /// failure record here.
        /// </summary>
        public void onSuccess(int instanceId, string? title, string? content) =>
            Answer("request notice data success, instanceId = " + instanceId + ", title = " + title + ", content = " + content, () => requestNoticeCallback,
                () => new RequestNoticeResult { IsSuccess = true, InstanceId = instanceId, Title = title, Content = content });

        /// <summary>
        /// The SDK's message is passed on as it came and may be null; IsSuccess marks the failure,
        /// not ErrMsg.
        /// </summary>
        public void onFailed(string? errMsg) =>
            Answer("request notice data failed, errMsg = " + errMsg, () => requestNoticeCallback,
                () => new RequestNoticeResult { IsSuccess = false, ErrMsg = errMsg });
    }
}
