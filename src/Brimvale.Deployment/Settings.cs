using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;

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
    public byte BundleKey { get; set; } = 0x5A;

    /// <summary>The content folder the editor-simulation play mode builds its package from (relative: to the working folder).</summary>
    public string ContentPath { get; set; } = "content";

    /// <summary>The byte shift of the in-memory LZMA forms, from 1 to 255.</summary>
    public int LzmaOffset { get; set; } = 7;

    /// <summary>The most bytes one LZMA or gzip decompression may produce; larger outputs are refused as damaged.</summary>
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
    public double ScriptTimeLimitSeconds { get; set; } = 5;

    /// <summary>Megabytes the Lua state may hold before allocations fail with "not enough memory"; 0 for no bound.</summary>
    public int ScriptMemoryLimitMegabytes { get; set; } = 512;

    /// <summary>Megabytes "Player.log" may grow to before it becomes "Player-prev.log" and a new file begins.</summary>
    public int PlayerLogMaxMegabytes { get; set; } = 64;

    /// <summary>Scripts are read from the content folder and reloaded when they change, and changed assets on their next load.</summary>
    public bool LiveReload { get; set; }

    public int WindowWidth { get; set; } = 720;

    public int WindowHeight { get; set; } = 1280;

    /// <summary>
    /// The public key (Base64, from "PackTool keygen") that manifests from the gateway must be signed
    /// with; empty turns the check off.
    /// </summary>
    public string PackagePublicKey { get; set; } = string.Empty;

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

    /// <summary>Reads a settings file (missing file: the defaults), then applies the environment.</summary>
    public static Settings Load(string path)
    {
        var settings = new Settings();
        if (File.Exists(path))
        {
            try
            {
                JsonConvert.PopulateObject(File.ReadAllText(path), settings, new JsonSerializerSettings
                {
                    MissingMemberHandling = MissingMemberHandling.Error,
                });
            }
            catch (JsonException e)
            {
                int line = e is JsonReaderException r ? r.LineNumber : e is JsonSerializationException s ? s.LineNumber : 0;
                throw new InvalidDataException($"The settings file {path} is not valid (line {line}): {e.Message}", e);
            }
        }
        settings.ApplyEnvironment(Environment.GetEnvironmentVariables());
        settings.Validate(path);
        return settings;
    }

    private void ApplyEnvironment(System.Collections.IDictionary environment)
    {
        foreach (PropertyInfo property in typeof(Settings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (environment[ENV_PREFIX + property.Name.ToUpperInvariant()] is not string text)
            {
                continue;
            }
            try
            {
                property.SetValue(this, Convert.ChangeType(text, property.PropertyType, CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new InvalidDataException($"The environment variable {ENV_PREFIX}{property.Name.ToUpperInvariant()}='{text}' is not a valid {property.PropertyType.Name}.", e);
            }
        }
    }

    private void Validate(string path)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(AesKey) is not (16 or 24 or 32))
        {
            throw new InvalidDataException($"{path}: AesKey must be 16, 24 or 32 bytes long in UTF-8.");
        }
        if (System.Text.Encoding.UTF8.GetByteCount(AesIv) != 16)
        {
            throw new InvalidDataException($"{path}: AesIv must be 16 bytes long in UTF-8.");
        }
        if (LzmaOffset is < 1 or > 255)
        {
            throw new InvalidDataException($"{path}: LzmaOffset must be between 1 and 255.");
        }
        if (MaxDecompressedBytes < 1 || MaxDecompressedBytes > Array.MaxLength)
        {
            throw new InvalidDataException($"{path}: MaxDecompressedBytes must be between 1 and {Array.MaxLength}.");
        }
        if (ScriptTimeLimitSeconds < 0 || ScriptMemoryLimitMegabytes < 0)
        {
            throw new InvalidDataException($"{path}: ScriptTimeLimitSeconds and ScriptMemoryLimitMegabytes must not be negative.");
        }
        if (PlayerLogMaxMegabytes is < 1 or > 65536)
        {
            throw new InvalidDataException($"{path}: PlayerLogMaxMegabytes must be between 1 and 65536.");
        }
        if (NotchInsets.Length > 0 && ParseInsets(NotchInsets) is null)
        {
            throw new InvalidDataException($"{path}: NotchInsets must be \"left,top,right,bottom\", four pixel counts of 0 or more.");
        }
        if (WindowWidth <= 0 || WindowHeight <= 0)
        {
            throw new InvalidDataException($"{path}: WindowWidth and WindowHeight must be positive.");
        }
        if (!string.IsNullOrWhiteSpace(PackagePublicKey))
        {
            try
            {
                Brimvale.Packages.ManifestSignature.ParsePublicKey(PackagePublicKey);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{path}: PackagePublicKey must be the public key line that PackTool keygen writes. {e.Message}", e);
            }
        }
    }
}
