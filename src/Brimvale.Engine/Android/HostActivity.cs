namespace Brimvale.Engine;

/// <summary>The activity the game runs in, as the Java side sees it: what SDKs are given at initialisation.</summary>
[JavaClass("com.brimvale.engine.HostActivity")]
public sealed class HostActivity
{
    internal HostActivity()
    {
    }
}
