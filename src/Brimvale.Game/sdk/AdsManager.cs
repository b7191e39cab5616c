using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>Loads and plays rewarded video ads; one playback gives several answers, all to the callback of the last playback.</summary>
public sealed class AdsManager
{
    private static AdsManager? instance;
    private static Action<CsjRewardAdsResult>? adsCallback;

    static AdsManager() => FrameLoop.Resetting += () => adsCallback = null;

    public static AdsManager GetInstance => instance ??= new AdsManager();

    public enum CsjRewardAdState
    {
        OnAdShow = 0,
        OnAdVideoBarClick = 1,
        OnAdClose = 2,
        OnVideoComplete = 3,
        OnVideoError = 4,
        OnRewardArrived = 5,
        OnSkippedVideo = 6,
    }

    /// <summary>Readiness and loading are the SDK's; there is nothing to set up here.</summary>
    public void Init()
    {
    }

    public bool IsRewardAdReady() => AndroidJavaManager.Sdk.Call<bool>("isRewardAdReady");

    public void LoadRewardAd() => AndroidJavaManager.Sdk.Call("loadRewardAd");

    /// <summary>Opens the ad network's debugging view.</summary>
    public void ShowCsjToolsView() => AndroidJavaManager.Sdk.Call("showCsjToolsView");

    public void PlayRewardAds(Action<CsjRewardAdsResult> callback)
    {
        adsCallback = callback;
        AndroidJavaManager.Sdk.Call("playRewardAd", new ICsjRewardAdsListener());
    }

    public sealed class CsjRewardAdsResult
    {
        public CsjRewardAdState State { get; set; }

        public bool IsRewardValid { get; set; }

        /// <summary>The ad's eCPM as the SDK reports it.</summary>
        public string? Revenue { get; set; }

        /// <summary>The ad network that served the ad.</summary>
        public string? AdnName { get; set; }

        /// <summary>The ad slot id.</summary>
        public string? AdId { get; set; }

        /// <summary>"Error" for a video error, whatever the SDK's reason.</summary>
        public string? ErrMsg { get; set; }
    }

    public sealed class ICsjRewardAdsListener : SdkListener
    {
        public ICsjRewardAdsListener()
            : base(nameof(ICsjRewardAdsListener))
        {
        }

        public void onAdShow() => State("reward ads onShow", CsjRewardAdState.OnAdShow);

        public void onAdVideoBarClick() => State("reward ads onVideoBarClick", CsjRewardAdState.OnAdVideoBarClick);

        public void onAdClose() => State("reward ads onClose", CsjRewardAdState.OnAdClose);

        public void onVideoComplete() => State("reward ads onVideoComplete", CsjRewardAdState.OnVideoComplete);

        public void onVideoError() =>
            Answer("reward ads onVideoError", () => adsCallback, () => new CsjRewardAdsResult { State = CsjRewardAdState.OnVideoError, ErrMsg = "Error" });

        public void onRewardArrived(bool isRewardValid, string? ecpm, string? adnName, string? adId) =>
            Answer("reward ads onRewardArrived, isRewardValid = " + isRewardValid + ", ecpm = " + ecpm + ", adnName = " + adnName + ", adId = " + adId,
                () => adsCallback,
                () => new CsjRewardAdsResult { State = CsjRewardAdState.OnRewardArrived, IsRewardValid = isRewardValid, Revenue = ecpm, AdnName = adnName, AdId = adId });

        public void onSkippedVideo() => State("reward ads onSkippedVideo", CsjRewardAdState.OnSkippedVideo);

        private static void State(string line, CsjRewardAdState state) =>
            Answer(line, () => adsCallback, () => new CsjRewardAdsResult { State = state });
    }
}
