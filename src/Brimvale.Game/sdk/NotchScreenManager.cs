namespace Brimvale.SDK;

/// <summary>Whether the screen has a notch, and how tall it is.</summary>
public sealed class NotchScreenManager
{
    private static NotchScreenManager? instance;

    public static NotchScreenManager GetInstance => instance ??= new NotchScreenManager();

    public bool IsNotchScreen() => AndroidJavaManager.Sdk.Call<bool>("isNotchScreen");

    public int GetNotchScreenHeight() => AndroidJavaManager.Sdk.Call<int>("getNotchScreenHeight");
}
