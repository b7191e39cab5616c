namespace Brimvale.Engine;

/// <summary>The engine's player class on the Java side: its static field "currentActivity" holds the host activity.</summary>
[JavaClass(AndroidJavaRegistry.PLAYER_CLASS)]
public sealed class BrimvalePlayer
{
    internal BrimvalePlayer()
    {
    }

    public HostActivity currentActivity { get; } = new();
}
