using Brimvale.Boot;
using Brimvale.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Script;

/// <summary>
/// The language table of the player-visible texts: loaded for the chosen language from the package,
/// remembered in the preferences, and announced to host text components and to the scripts.
/// </summary>
public class LocalizationManager : Singleton<LocalizationManager>
{
    public delegate void GameVoidDelegate();

    public const string TEXT_ROOT = "Assets/Res/Text/";
    public const string CUR_LANG = "CUR_LANG";
    public const string NULL_TEXT_ID = "[Text ID IS NULL]";

    /// <summary>Event name sent to the scripts after every table load.</summary>
    public static string LUA_KEY = "TEXT_CENTENT_LOADING_COMPLETE";

    /// <summary>Called after every table load, in subscription order.</summary>
    public static GameVoidDelegate? Localizers;

    /// <summary>A load has been attempted.</summary>
    public static bool Initialize;

    /// <summary>The language currently chosen; empty until the first switch in this process.</summary>
    public static string? curLanguage;

    /// <summary>Text ID to text, of the loaded language.</summary>
    public Dictionary<string, string> dic = [];

    public static string GetCurLanguage()
    {
        if (!string.IsNullOrEmpty(curLanguage))
        {
            return curLanguage;
        }
        string saved = PlayerPrefs.GetString(CUR_LANG, string.Empty);
        return saved.Length > 0 ? saved : GameDefine.FullLanguage;
    }

    public static string LanguagePath(string language) => TEXT_ROOT + language + ".txt";

    /// <summary>Stores the chosen language (<see cref="curLanguage"/>; the argument is not used).</summary>
    public void SaveCurLanguage(string? language)
    {
        if (string.IsNullOrEmpty(curLanguage))
        {
            PlayerPrefs.DeleteKey(CUR_LANG);
        }
        else
        {
            PlayerPrefs.SetString(CUR_LANG, curLanguage);
        }
    }

    public void SwitchLanguage(string language, Action? cb, bool isReload)
    {
        if (isReload || language != curLanguage || dic.Count == 0)
        {
            curLanguage = language;
            LoadLocalizedText(cb);
            return;
        }
        cb?.Invoke();
        Event2Lua();
    }

    public void LoadLocalizedText(Action? cb)
    {
        try
        {
            TextAsset? asset = IScriptAssets.Current?.LoadAssetSync<TextAsset>(this, LanguagePath(GetCurLanguage()), false);
            LoadLocalizedTextCompleted(asset, cb);
        }
        finally
        {
            Initialize = true;
        }
    }

    /// <summary>Replaces the table by the asset's texts (a missing asset keeps the old table), then notifies
    /// the host components, <paramref name="cb"/> and the scripts.</summary>
    public void LoadLocalizedTextCompleted(TextAsset? textAsset, Action? cb)
    {
        if (textAsset != null)
        {
            // Parsed in full before the old table goes, so that a broken file loses nothing.
            Dictionary<string, string> texts = ParseTable(textAsset.text, LanguagePath(GetCurLanguage()));
            dic.Clear();
            foreach ((string id, string text) in texts)
            {
                dic[id] = text;
            }
        }
        Localizers?.Invoke();
        cb?.Invoke();
        Event2Lua();
    }

    public string GetValue(string? textID)
    {
        if (textID == null)
        {
            return NULL_TEXT_ID;
        }
        return dic.TryGetValue(textID, out string? text) ? text : string.Empty;
    }

    public bool TextHasExist(string? textID) => textID != null && dic.ContainsKey(textID);

    public static void Event2Lua()
    {
        if (Application.isPlaying)
        {
            XLuaManager.Instance.DispathcLuaEvent(LUA_KEY);
        }
    }

    private static Dictionary<string, string> ParseTable(string json, string path)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(json));
            JToken root = JToken.ReadFrom(reader);
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
            {
                throw Invalid(path, reader, "there is more after the object");
            }
            if (root is not JObject table)
            {
                throw Invalid(path, root, $"the text is a JSON {root.Type}, not an object");
            }
            var texts = new Dictionary<string, string>(table.Count);
            foreach (JProperty entry in table.Properties())
            {
                if (entry.Value.Type != JTokenType.String)
                {
                    throw Invalid(path, entry.Value, $"the value of \"{entry.Name}\" is a {entry.Value.Type}, not a string");
                }
                texts[entry.Name] = (string)entry.Value!;
            }
            return texts;
        }
        catch (JsonReaderException exception)
        {
            var error = new InvalidDataException(
                $"Language file {path} is not a JSON object of strings: {exception.Message}", exception);
            Debug.LogError(error.Message);
            throw error;
        }
        catch (InvalidDataException exception)
        {
            Debug.LogError(exception.Message);
            throw;
        }
    }

    private static InvalidDataException Invalid(string path, IJsonLineInfo where, string reason) =>
        new($"Language file {path} is not a JSON object of strings: {reason} (line {where.LineNumber}).");
}
