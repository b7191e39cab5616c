namespace Brimvale.SDK;

/// <summary>Sends analytics events to the SDK.</summary>
public sealed class EventManager
{
    private static EventManager? instance;

    public static EventManager GetInstance => instance ??= new EventManager();

    /// <param name="properties">A JSON object text.</param>
    public void Track(string eventName, string properties) => AndroidJavaManager.Sdk.Call("track", eventName, properties);
}
