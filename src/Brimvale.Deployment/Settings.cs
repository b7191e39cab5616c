using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Boot;

/// <summary>
/// Deployment values: server addresses, keys, the debug marker and the window size. Read from
/// "settings.json" beside the executable; an environment variable BRIMVALE_&lt;NAME&gt; (the property
/// name in upper case) overrides the file. No key or address is a literal anywhere else.
/// </summary>
public sealed class Settings
{
    public const string FILE_NAME = "settings.json";
    public const string ENV_PREFIX = "BRIMVALE_";

    private static Settings? s_current;

    /// <summary>The settings in force. Loaded on first use; tests may replace them.</summary>
    public static Settings Current
    {
        get => s_current ??= Load(Path.Combine(AppContext.BaseDirectory, FILE_NAME));
        set => s_current = value;
    }

    /// <summary>The development data server's check-update endpoint.</summary>
    public string DevCheckUpdateUrl { get; set; } = "http://127.0.0.1:8091/check_update";

    /// <summary>The release data server's check-update endpoint.</summary>
    public string PubCheckUpdateUrl { get; set; } = "http://127.0.0.1:8091/releases";

    /// <summary>The development resource gateway, with its trailing slash.</summary>
    public string GatewayUrlDev { get; set; } = "http://127.0.0.1:8090/hotUpdate/qrn/";

    /// <summary>The release resource gateway, with its trailing slash.</summary>
    public string GatewayUrlRel { get; set; } = "http://127.0.0.1:8090/QRN/";

    /// <summary>The default AES key: 32 ASCII characters, shared with the data server.</summary>
    public string AesKey { get; set; } = "brimvale-dev-key-0123456789abcde";

    /// <summary>The default AES initialisation vector: 16 ASCII characters, shared with the data server.</summary>
    public string AesIv { get; set; } = "brimvale-dev-iv0";

    /// <summary>The one-byte key every byte of a bundle file is XORed with; shared with the pack tool.</summary>
    [Range(0, 255)]
    public byte BundleKey { get; set; } = 0x5A;

    /// <summary>The content folder the editor-simulation play mode builds its package from (relative: to the working folder).</summary>
    public string ContentPath { get; set; } = "content";

    /// <summary>The byte shift of the in-memory LZMA forms, from 1 to 255.</summary>
    [Range(1, 255)]
    public int LzmaOffset { get; set; } = 7;

    /// <summary>The most bytes one LZMA or gzip decompression may produce; larger outputs are refused as damaged.</summary>
    [Range(1L, 0x7FFFFFC7L)]
    public long MaxDecompressedBytes { get; set; } = 256L << 20;

    /// <summary>The build flavour that turns on the cheat flag.</summary>
    public string DebugMarker { get; set; } = "zirk";

    /// <summary>The crash-reporting client's application id.</summary>
    public string CrashAppId { get; set; } = "brimvale-desktop";

    /// <summary>The SDK bridge's log tag, in square brackets.</summary>
    public string SdkLogTag { get; set; } = "[BrimvaleSdk]";

    /// <summary>The persistent-data folder; empty means "brimvale" in the user's data folder (XDG_DATA_HOME or ~/.local/share).</summary>
    public string PersistentDataPath { get; set; } = string.Empty;

    /// <summary>The read-only app-package folder (the built-in package); empty means "StreamingAssets" beside the executable.</summary>
    public string AppPackagePath { get; set; } = string.Empty;

    /// <summary>A scenario file that fixes the simulated SDK's answers; empty for none.</summary>
    public string SdkScenarioPath { get; set; } = string.Empty;

    /// <summary>Whether the simulated SDK asks the player in dialogs when no scenario fixes the answer.</summary>
    public bool SdkInteractive { get; set; } = true;

    /// <summary>Seconds one call from the host may run in the scripts before it is stopped with a Lua error; 0 turns the watchdog off (it is off while a debugger is attached).</summary>
    [Range(0.0, 86400.0)]
    public double ScriptTimeLimitSeconds { get; set; } = 5;

    /// <summary>Megabytes the Lua state may hold before allocations fail with "not enough memory"; 0 for no bound.</summary>
    [Range(0, 1 << 20)]
    public int ScriptMemoryLimitMegabytes { get; set; } = 512;

    /// <summary>"off": scripts reach every public host type and the whole Lua library; "contract": only the
    /// types of the script contract, no programs, native code or reflection, Lua's files in the persistent-data folder.</summary>
    public string ScriptSandbox { get; set; } = "off";

    /// <summary>Megabytes "Player.log" may grow to before it becomes "Player-prev.log" and a new file begins.</summary>
    [Range(1, 65536)]
    public int PlayerLogMaxMegabytes { get; set; } = 64;

    /// <summary>Scripts are read from the content folder and reloaded when they change, and changed assets on their next load.</summary>
    public bool LiveReload { get; set; }

    [Range(1, 16384)]
    public int WindowWidth { get; set; } = 720;

    [Range(1, 16384)]
    public int WindowHeight { get; set; } = 1280;

    /// <summary>Frames a second the window draws at most when the display does not pace it; 0 for no limit.</summary>
    [Range(0, 1000)]
    public int FrameRate { get; set; } = 60;

    /// <summary>
    /// The public key (Base64, from "PackTool keygen") that manifests from the gateway must be signed
    /// with; empty turns the check off.
    /// </summary>
    public string PackagePublicKey { get; set; } = string.Empty;

    /// <summary>The largest package manifest taken from the gateway; a larger one is refused as damaged.</summary>
    [Range(1024L, 0x7FFFFFC7L)]
    public long ManifestMaxBytes { get; set; } = 32L << 20;

    /// <summary>A pretend notch: "left,top,right,bottom" screen pixels the safe area leaves out; empty for none.</summary>
    public string NotchInsets { get; set; } = string.Empty;

    /// <summary>The safe area the notch setting leaves on a screen of this size; null when no notch is set.</summary>
    public Engine.Rect? SafeArea(int screenWidth, int screenHeight)
    {
        if (NotchInsets.Length == 0)
        {
            return null;
        }
        float[] insets = ParseInsets(NotchInsets) ?? throw new InvalidDataException($"NotchInsets '{NotchInsets}' is not \"left,top,right,bottom\" in pixels.");
        float width = Math.Max(0f, screenWidth - insets[0] - insets[2]);
        float height = Math.Max(0f, screenHeight - insets[1] - insets[3]);
        return new Engine.Rect(insets[0], insets[3], width, height);
    }

    private static float[]? ParseInsets(string text)
    {
        string[] parts = text.Split(',');
        var insets = new float[4];
        if (parts.Length != 4)
        {
            return null;
        }
        for (int i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out insets[i]) || !(insets[i] >= 0f) || float.IsInfinity(insets[i]))
            {
                return null;
            }
        }
        return insets;
    }

    /// <summary>The persistent-data folder in force: the setting, or the user's data folder.</summary>
    public string ResolvePersistentDataPath()
    {
        if (PersistentDataPath.Length > 0)
        {
            return Path.GetFullPath(PersistentDataPath);
        }
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(dataHome, "brimvale");
    }

    /// <summary>What the loading noticed but could go on with (an unknown BRIMVALE_ variable); for the log.</summary>
    [JsonIgnore]
    public IReadOnlyList<string> Warnings => m_warnings;

    private readonly List<string> m_warnings = new();

    // Where each value that is not a default came from, for messages: "FILE line N" or the variable.
    private readonly Dictionary<string, string> m_sources = new();

    private static IEnumerable<PropertyInfo> SettingProperties =>
        typeof(Settings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetCustomAttribute<JsonIgnoreAttribute>() is null);

    /// <summary>Reads a settings file (missing file: the defaults), then applies the environment.</summary>
    public static Settings Load(string path) => Load(path, Environment.GetEnvironmentVariables());

    /// <summary>As <see cref="Load(string)"/>, with these environment variables.</summary>
    /// <exception cref="InvalidDataException">A value is malformed or out of its range; the message names the file and line, or the variable.</exception>
    public static Settings Load(string path, System.Collections.IDictionary environment)
    {
        var settings = new Settings();
        if (File.Exists(path))
        {
            settings.ApplyFile(path);
        }
        settings.ApplyEnvironment(environment);
        settings.Validate(path);
        return settings;
    }

    private void ApplyFile(string path)
    {
        JObject root;
        try
        {
            root = JObject.Parse(File.ReadAllText(path), new JsonLoadSettings
            {
                LineInfoHandling = LineInfoHandling.Load,
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
            });
        }
        catch (JsonReaderException e)
        {
            throw new InvalidDataException($"The settings file {path} is not valid (line {e.LineNumber}): {e.Message}", e);
        }
        var properties = SettingProperties.ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
        foreach (JProperty entry in root.Properties())
        {
            string source = $"{path} line {((IJsonLineInfo)entry).LineNumber}";
            if (!properties.TryGetValue(entry.Name, out PropertyInfo? property))
            {
                throw new InvalidDataException($"{source}: \"{entry.Name}\" is not a setting (the closest is {Closest(entry.Name, properties.Keys)}).");
            }
            try
            {
                // A null is no value, and a fraction would be rounded into a whole-number setting unseen.
                bool fits = entry.Value.Type is not (JTokenType.Null or JTokenType.Undefined)
                    && (entry.Value.Type != JTokenType.Float || property.PropertyType == typeof(double));
                property.SetValue(this, fits ? entry.Value.ToObject(property.PropertyType) : throw new FormatException());
            }
            catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
            {
                throw new InvalidDataException($"{source}: {property.Name} must be {Expected(property)}, got {entry.Value.ToString(Formatting.None)}.", e);
            }
            m_sources[property.Name] = source;
        }
    }

    private void ApplyEnvironment(System.Collections.IDictionary environment)
    {
        var properties = SettingProperties.ToDictionary(p => ENV_PREFIX + p.Name.ToUpperInvariant(), StringComparer.Ordinal);
        foreach (string name in environment.Keys.OfType<string>().Where(n => n.StartsWith(ENV_PREFIX, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            string text = environment[name] as string ?? string.Empty;
            if (!properties.TryGetValue(name, out PropertyInfo? property))
            {
                m_warnings.Add($"The environment variable {name} is not a setting and is left alone (the closest is {Closest(name, properties.Keys)}).");
                continue;
            }
            string source = $"the environment variable {name}";
            try
            {
                property.SetValue(this, Convert.ChangeType(text, property.PropertyType, CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new InvalidDataException($"{source}: {property.Name} must be {Expected(property)}, got '{text}'.", e);
            }
            m_sources[property.Name] = source;
        }
    }

    private void Validate(string path)
    {
        string Source(string setting) => m_sources.TryGetValue(setting, out string? source) ? source : path;

        foreach (PropertyInfo property in SettingProperties)
        {
            if (property.GetCustomAttribute<RangeAttribute>() is not { } range)
            {
                continue;
            }
            double value = Convert.ToDouble(property.GetValue(this), CultureInfo.InvariantCulture);
            if (!double.IsFinite(value) || value < Convert.ToDouble(range.Minimum, CultureInfo.InvariantCulture) || value > Convert.ToDouble(range.Maximum, CultureInfo.InvariantCulture))
            {
                throw new InvalidDataException($"{Source(property.Name)}: {property.Name} must be {Expected(property)}, got {value.ToString(CultureInfo.InvariantCulture)}.");
            }
        }
        if (System.Text.Encoding.UTF8.GetByteCount(AesKey) is not (16 or 24 or 32))
        {
            throw new InvalidDataException($"{Source(nameof(AesKey))}: AesKey must be 16, 24 or 32 bytes long in UTF-8.");
        }
        if (System.Text.Encoding.UTF8.GetByteCount(AesIv) != 16)
        {
            throw new InvalidDataException($"{Source(nameof(AesIv))}: AesIv must be 16 bytes long in UTF-8.");
        }
        if (ScriptSandbox is not ("off" or "contract"))
        {
            throw new InvalidDataException($"{Source(nameof(ScriptSandbox))}: ScriptSandbox must be \"off\" or \"contract\", not \"{ScriptSandbox}\".");
        }
        if (NotchInsets.Length > 0 && ParseInsets(NotchInsets) is null)
        {
            throw new InvalidDataException($"{Source(nameof(NotchInsets))}: NotchInsets must be \"left,top,right,bottom\", four pixel counts of 0 or more.");
        }
        if (!string.IsNullOrWhiteSpace(PackagePublicKey))
        {
            try
            {
                Brimvale.Packages.ManifestSignature.ParsePublicKey(PackagePublicKey);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{Source(nameof(PackagePublicKey))}: PackagePublicKey must be the public key line that PackTool keygen writes. {e.Message}", e);
            }
        }
    }

    private static string Expected(PropertyInfo property)
    {
        Type type = property.PropertyType;
        if (type == typeof(bool))
        {
            return "true or false";
        }
        if (type == typeof(string))
        {
            return "a text";
        }
        string kind = type == typeof(double) ? "a number" : "a whole number";
        return property.GetCustomAttribute<RangeAttribute>() is { } range
            ? $"{kind} from {Convert.ToString(range.Minimum, CultureInfo.InvariantCulture)} to {Convert.ToString(range.Maximum, CultureInfo.InvariantCulture)}"
            : kind;
    }

    /// <summary>The name nearest to <paramref name="name"/> in edits (a mistyped or half-remembered setting).</summary>
    private static string Closest(string name, IEnumerable<string> names) =>
        names.MinBy(candidate => EditDistance(name.ToUpperInvariant(), candidate.ToUpperInvariant()))!;

    private static int EditDistance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int substitution = previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1);
                current[j] = Math.Min(substitution, Math.Min(previous[j], current[j - 1]) + 1);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
