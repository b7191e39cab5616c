/*
 * Holds preferences in one in-memory dictionary, filled from a JSON file on first use. The typed
 * setters and getters funnel into Set and Get, which take the lock and ask Values() for the
 * dictionary; Values() loads the file when nothing is held yet or the persistent-data path has
 * changed. A change only alters memory and raises the dirty flag. Save then writes the whole
 * dictionary, with a type tag on each entry so that Load can restore the same .NET type.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings in "PlayerPrefs.json" in the
/// persistent-data folder. Changes are written by <see cref="Save"/>, and also when the application
/// is paused or quits. Each key holds one type; reading it as another type gives the default.
/// Safe from any thread.
/// </summary>
public static class PlayerPrefs
{
    public const string FILE_NAME = "PlayerPrefs.json";

    private static readonly object s_lock = new();
    private static Dictionary<string, object>? s_values;
    /// <summary>
    /// The path s_values was read from, which is also the path Save writes to; set and cleared
    /// together with s_values.
    /// </summary>
    private static string? s_loadedFrom;
    private static bool s_dirty;

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>
    /// Null is refused because Get's type test fails on null, so a stored null would read back as
    /// the default.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public static bool HasKey(string key)
    {
        lock (s_lock)
        {
            return Values().ContainsKey(CheckKey(key));
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            // Removing a key that is not there does not raise the flag, so it causes no write.
            s_dirty |= Values().Remove(CheckKey(key));
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            // Values() comes before the flag is raised, since a load inside it clears the flag.
            Values().Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the changes to disk (atomically: a crash leaves the old file or the new one).</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_dirty || s_values is null || s_loadedFrom is null)
            {
                return;
            }
            var json = new JObject();
            foreach ((string key, object value) in s_values)
            {
                // The tag keeps the types apart, as JSON has only numbers: 3 set as an int is
                // written as {"type": "int", "value": 3}. The last arm may cast to string because
                // the setters store only ints, floats and strings.
                json[key] = value switch
                {
                    int i => new JObject { ["type"] = "int", ["value"] = i },
                    float f => new JObject { ["type"] = "float", ["value"] = f },
                    _ => new JObject { ["type"] = "string", ["value"] = (string)value },
                };
            }
            Directory.CreateDirectory(Path.GetDirectoryName(s_loadedFrom)!);
            AtomicFile.WriteAllText(s_loadedFrom, json.ToString(Formatting.Indented));
            // Cleared only after the write, so if that throws the changes still count as unsaved
            // and the next Save tries again.
            s_dirty = false;
        }
    }

    private static void Set(string key, object value)
    {
        lock (s_lock)
        {
            Values()[CheckKey(key)] = value;
            s_dirty = true;
        }
    }

    private static T Get<T>(string key, T defaultValue)
    {
        lock (s_lock)
        {
            // T comes from the default value, and a boxed int matches only int: after SetInt("a",
            // 3), GetFloat("a", 1f) gives 1.
            return Values().TryGetValue(CheckKey(key), out object? value) && value is T typed ? typed : defaultValue;
        }
    }

    private static string CheckKey(string key) => key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>
    /// Callers must hold s_lock, as this may replace the dictionary, its path and the dirty flag.
    /// </summary>
    private static Dictionary<string, object> Values()
    {
        string path = Path.Combine(Application.persistentDataPath, FILE_NAME);
        if (s_values is not null && s_loadedFrom == path)
        {
            return s_values;
        }
        s_values = Load(path);
        s_loadedFrom = path;
        s_dirty = false;
        return s_values;
    }

    private static Dictionary<string, object> Load(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return values;
        }
        try
        {
            foreach ((string key, JToken? entry) in JObject.Parse(File.ReadAllText(path)))
            {
                string? type = entry?["type"]?.Value<string>();
                JToken? value = entry?["value"];
                // An entry with no tag or an unknown one throws, and the catch below then gives up
                // the whole store, not just that entry.
                values[key] = type switch
                {
                    "int" => value!.Value<int>(),
                    "float" => value!.Value<float>(),
                    "string" => value!.Value<string>() ?? string.Empty,
                    _ => throw new InvalidDataException($"the key \"{key}\" has the unknown type \"{type}\""),
                };
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidCastException or FormatException or NullReferenceException or IOException)
        {
            // Keep the broken file for inspection instead of overwriting it with an empty store.
            string kept = path + ".broken-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Debug.LogError($"The preference file {path} cannot be read ({e.Message}); starting with no preferences, the file is kept as {kept}.");
            try
            {
                File.Move(path, kept, overwrite: true);
            }
            catch (IOException)
            {
            }
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    /// <summary>Forgets the values held in memory (not the file); the next use reads the file again.</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_values = null;
            s_loadedFrom = null;
            s_dirty = false;
        }
    }
}
