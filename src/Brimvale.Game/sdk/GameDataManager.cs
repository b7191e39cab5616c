/*
 * Sends save-data requests to the Java SDK object and brings the answers back as result objects.
 * Upload, request and delete each have their own static callback field, listener class and result
 * class, so different kinds of request can be pending together without mixing their answers. A
 * request stores its callback and calls the SDK with a new listener, whose onSuccess or onFailed
 * gives Answer a log line, a lambda reading the field and a lambda building the result.
 * FrameLoop.Resetting clears the three fields.
 */
using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>One save text per player on the publisher's servers: upload, read back with its upload time and version, delete.</summary>
public sealed class GameDataManager
{
    private static GameDataManager? instance;
    private static Action<UploadGameDataResult>? uploadCallback;
    private static Action<RequestGameDataResult>? requestCallback;
    private static Action<DeleteGameDataResult>? deleteCallback;

    /// <summary>
    /// After a reset, an answer to an earlier request reads null here instead of a callback from
    /// before the reset.
    /// </summary>
    static GameDataManager() => FrameLoop.Resetting += () =>
    {
        uploadCallback = null;
        requestCallback = null;
        deleteCallback = null;
    };

    public static GameDataManager GetInstance => instance ??= new GameDataManager();

    /// <summary>
    /// The text is passed on as given, with no check for null or empty. A second upload before the
    /// first is answered replaces the callback, so both answers go to the newer one.
    /// </summary>
    public void UploadGameData(string data, Action<UploadGameDataResult> callback)
    {
        uploadCallback = callback;
        AndroidJavaManager.Sdk.Call("uploadGameData", data, new IGameDataUploadListener());
    }

    public void RequestGameData(Action<RequestGameDataResult> callback)
    {
        requestCallback = callback;
        AndroidJavaManager.Sdk.Call("requestGameData", new IGameDataRequestListener());
    }

    /// <summary>
    /// The callback goes in before the call, so an answer given during the call is not missed.
    /// </summary>
    public void DeleteGameData(Action<DeleteGameDataResult> callback)
    {
        deleteCallback = callback;
        AndroidJavaManager.Sdk.Call("deleteGameData", new IGameDataDeleteListener());
    }

    /// <summary>Times are the SDK's, in its unit.</summary>
    public sealed class UploadGameDataResult
    {
        public bool IsSuccess { get; set; }

        public long UploadTimestamp { get; set; }

        public long ServerTimestamp { get; set; }

        public string? ErrMsg { get; set; }
    }

    /// <summary>
    /// A failure sets only IsSuccess and ErrMsg, so Data and Version are null and both times are 0.
    /// Check IsSuccess first, or a failed request can be taken for an empty save.
    /// </summary>
    public sealed class RequestGameDataResult
    {
        public bool IsSuccess { get; set; }

        public string? Data { get; set; }

        public long LastUploadTime { get; set; }

        public long ServerTimestamp { get; set; }

        public string? Version { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class DeleteGameDataResult
    {
        public bool IsSuccess { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class IGameDataUploadListener : SdkListener
    {
        public IGameDataUploadListener()
            : base(nameof(IGameDataUploadListener))
        {
        }

        /// <summary>
        /// Both values are longs, so swapping them would still compile: the upload time comes
        /// first, then the server's.
        /// </summary>
        public void onSuccess(long uploadTimestamp, long serverTimestamp) =>
            Answer("upload game data success, uploadTime: " + uploadTimestamp + ", serverTimestamp: " + serverTimestamp, () => uploadCallback,
                () => new UploadGameDataResult { IsSuccess = true, UploadTimestamp = uploadTimestamp, ServerTimestamp = serverTimestamp });

        public void onFailed(string? errMsg) =>
            Answer("upload game data failed, errMsg = " + errMsg, () => uploadCallback,
                () => new UploadGameDataResult { IsSuccess = false, ErrMsg = errMsg });
    }

    public sealed class IGameDataRequestListener : SdkListener
    {
        public IGameDataRequestListener()
            : base(nameof(IGameDataRequestListener))
        {
        }

        /// <summary>
        /// The arguments come in a different order from the properties of the result, with version
        /// between the two times, so the result is filled by name.
        /// </summary>
        public void onSuccess(string? data, long lastUploadTime, string? version, long serverTime) =>
            Answer("request game data success, data = " + data + ", lastUploadTime = " + lastUploadTime + ", version = " + version + ", serverTime = " + serverTime,
                () => requestCallback,
                () => new RequestGameDataResult { IsSuccess = true, Data = data, LastUploadTime = lastUploadTime, Version = version, ServerTimestamp = serverTime });

        public void onFailed(string? errMsg) =>
            Answer("request game data failed, errMsg = " + errMsg, () => requestCallback,
                () => new RequestGameDataResult { IsSuccess = false, ErrMsg = errMsg });
    }

    public sealed class IGameDataDeleteListener : SdkListener
    {
        public IGameDataDeleteListener()
            : base(nameof(IGameDataDeleteListener))
        {
        }

        /// <summary>
        /// Success carries no data, so the result holds only the flag and ErrMsg stays null.
        /// </summary>
        public void onSuccess() =>
            Answer("delete game data success", () => deleteCallback, () => new DeleteGameDataResult { IsSuccess = true });

        public void onFailed(string? errMsg) =>
            Answer("delete game data failed, errMsg = " + errMsg, () => deleteCallback,
                () => new DeleteGameDataResult { IsSuccess = false, ErrMsg = errMsg });
    }
}
