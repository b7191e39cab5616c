using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>Holds the one SDK object, got once from the SDK class's static "getInstance" and kept for the process.</summary>
public sealed class AndroidJavaManager
{
    public const string SDK_CLASS = "com.brimvale.sdk.framework.SdkManager";

    private static AndroidJavaManager? instance;
    private static AndroidJavaObject? androidObject;

    static AndroidJavaManager() => FrameLoop.Resetting += Reset;

    /// <summary>A missing SDK class or method is not caught here: it reaches the first caller, and the next call tries again.</summary>
    private AndroidJavaManager()
    {
        androidObject ??= new AndroidJavaClass(SDK_CLASS).CallStatic<AndroidJavaObject>("getInstance")
            ?? throw new AndroidJavaException($"{SDK_CLASS}.getInstance() returned null: the SDK has no instance to call.");
    }

    public AndroidJavaObject NativeAndroidObject => androidObject!;

    public static AndroidJavaManager GetInstance() => instance ??= new AndroidJavaManager();

    /// <summary>The SDK object, for the managers' calls.</summary>
    internal static AndroidJavaObject Sdk => GetInstance().NativeAndroidObject;

    private static void Reset()
    {
        instance = null;
        androidObject = null;
    }
}
