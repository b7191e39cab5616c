using System.Globalization;
using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.Boot;

/// <summary>The version record "Config.txt": one JSON object; unknown keys are ignored, missing ones keep their defaults.</summary>
public class AppCfg
{
    /// <summary>The record's file name: at the content root, in each package folder, on the gateway and in the persistent-data folder.</summary>
    public const string FILE_NAME = "Config.txt";

    public string app_ver = "1.0.0";
    public string app_ver_batch = "0";
    public string res_code = "0";
    public string? date;
    public bool hot_update;
    public string? vesk;
    public string? debug;
    public string? platform;

    [JsonIgnore]
    public int res_code_i;

    /// <summary>The resource code as a number. A code of 0 is parsed again on every read.</summary>
    [JsonIgnore]
    public int res_code_int
    {
        get
        {
            if (res_code_i == 0)
            {
                res_code_i = int.Parse(res_code, NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
            Debug.LogFormat("init AppCfg res_code ->{0} res_code_int ->{1}", res_code, res_code_i);
            return res_code_i;
        }
    }

    /// <summary>Parses a record; the error names <paramref name="source"/> and what is wrong with it.</summary>
    public static AppCfg Parse(string json, string source)
    {
        AppCfg? cfg;
        try
        {
            cfg = JsonConvert.DeserializeObject<AppCfg>(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source} is not a valid version record: {e.Message}", e);
        }
        if (cfg is null)
        {
            throw new InvalidDataException($"{source} is not a valid version record: it holds no JSON object.");
        }
        if (!int.TryParse(cfg.res_code, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            throw new InvalidDataException($"{source}: res_code \"{cfg.res_code}\" is not a decimal integer.");
        }
        return cfg;
    }
}
