using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>The host activity, read once from the engine's player class and cached.</summary>
public static class ActivityManager
{
    public const string PLAYER_CLASS = AndroidJavaRegistry.PLAYER_CLASS;
    public const string ACTIVITY_FIELD = "currentActivity";

    private static AndroidJavaObject? _androidMainActivity;

    static ActivityManager() => FrameLoop.Resetting += () => _androidMainActivity = null;

    /// <summary>The cached activity, or a fresh read of it; none when the read fails (logged), so that the next call tries again.</summary>
    public static AndroidJavaObject? GetAndroidMainActivity()
    {
        if (_androidMainActivity is not null)
        {
            return _androidMainActivity;
        }
        try
        {
            _androidMainActivity = new AndroidJavaClass(PLAYER_CLASS).GetStatic<AndroidJavaObject>(ACTIVITY_FIELD);
        }
        catch (Exception e)
        {
            SdkLoggerUtils.LogError("get android main activity failed, e: " + e.Message);
        }
        return _androidMainActivity;
    }
}
