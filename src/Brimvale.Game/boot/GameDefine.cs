using Brimvale.Engine;

namespace Brimvale.Boot;

/// <summary>Process-wide definitions: server addresses, the language table and the UI canvas.</summary>
public static partial class GameDefine
{
    public static string[] arrDevCDN = { Settings.Current.DevCheckUpdateUrl };
    public static string[] arrPubCDN = { Settings.Current.PubCheckUpdateUrl };
    public static string GATEWAY_URL_DEV = Settings.Current.GatewayUrlDev;
    public static string GATEWAY_URL_REL = Settings.Current.GatewayUrlRel;

    /// <summary>The resource address of this build: gateway + platform + "/" + app version. Empty until the hot update sets it.</summary>
    public static string ASSETS_CDN_URL = string.Empty;

    /// <summary>Short language code to full language name, in lookup order.</summary>
    public static readonly Dictionary<string, string> LANGUAGE_AERA_FULL_NAME = new()
    {
        ["cn"] = "ChineseSimplified",
    };

    private const string FALLBACK_SIMPLE_LANGUAGE = "cn";
    private const string FALLBACK_FULL_LANGUAGE = "ChineseSimplified";

    public static string[] CDN => VersionInfo.IsCheat ? arrDevCDN : arrPubCDN;

    public static string SimpleLanguage => FindLanguage()?.Key ?? FALLBACK_SIMPLE_LANGUAGE;

    public static string FullLanguage => FindLanguage()?.Value ?? FALLBACK_FULL_LANGUAGE;

    private static KeyValuePair<string, string>? FindLanguage()
    {
        string device = Application.systemLanguage.ToString();
        foreach (KeyValuePair<string, string> entry in LANGUAGE_AERA_FULL_NAME)
        {
            if (entry.Value.Contains(device, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return null;
    }
}
