namespace Brimvale.SDK;

/// <summary>The analytics channel: events, the account id, user properties and properties sent with every event.</summary>
public sealed class ThinkingDataManager
{
    private static ThinkingDataManager? instance;

    public static ThinkingDataManager GetInstance => instance ??= new ThinkingDataManager();

    /// <param name="properties">A JSON object text.</param>
    public void Track(string eventName, string properties) => AndroidJavaManager.Sdk.Call("track", eventName, properties);

    public void Login(string accountId) => AndroidJavaManager.Sdk.Call("setAccountId", accountId);

    /// <param name="type">"UserSet", "userSetOnce" or "UserAdd".</param>
    public void SetUserProperties(string userProperties, string type) => AndroidJavaManager.Sdk.Call("setUserProperties", userProperties, type);

    public void SetSuperCommonProperties(string commonProperties) => AndroidJavaManager.Sdk.Call("setSuperProperties", commonProperties);
}
