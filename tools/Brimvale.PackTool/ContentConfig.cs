using System.Globalization;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Packages;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.PackTool;

/// <summary>
/// The version record "Config.txt" at the content root. The build writes it back with res_code set to
/// the package version; every other key stays as the content has it.
/// </summary>
public sealed class ContentConfig
{
    public const string FILE_NAME = AppCfg.FILE_NAME;

    private readonly JObject m_json;

    private ContentConfig(JObject json, AppCfg record)
    {
        m_json = json;
        Record = record;
    }

    public AppCfg Record { get; }

    public static ContentConfig Load(string contentRoot)
    {
        string path = Path.Combine(contentRoot, FILE_NAME);
        if (!File.Exists(path))
        {
            throw new PackageBuildException($"The content folder has no {FILE_NAME} (expected at {path}).");
        }
        string text = File.ReadAllText(path);
        try
        {
            AppCfg record = AppCfg.Parse(text, path);
            return new ContentConfig(JObject.Parse(text), record);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException)
        {
            throw new PackageBuildException(e.Message);
        }
    }

    /// <summary>The package version: the one asked for, else the record's res_code. It must be a whole number, as res_code is.</summary>
    public string VersionFor(string? requested)
    {
        string version = requested ?? Record.res_code;
        if (!int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            throw new PackageBuildException($"The version '{version}' is not a whole number; it becomes the res_code of {FILE_NAME}.");
        }
        return version;
    }

    /// <summary>The gateway path segments "{platform}/{app_ver}", which must be plain names.</summary>
    public string GatewayFolder()
    {
        foreach ((string key, string? value) in new[] { ("platform", Record.platform), ("app_ver", Record.app_ver) })
        {
            if (!PackageFiles.IsSafeName(value))
            {
                throw new PackageBuildException($"{FILE_NAME}: \"{key}\" must be a plain name for the gateway path (got '{value}').");
            }
        }
        return Path.Combine(Record.platform!, Record.app_ver);
    }

    public void WriteWithVersion(string path, string version)
    {
        var json = (JObject)m_json.DeepClone();
        json["res_code"] = version;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string text = json.ToString(Formatting.Indented) + "\n";
        if (!File.Exists(path) || File.ReadAllText(path) != text)
        {
            AtomicFile.WriteAllText(path, text);
        }
    }
}
