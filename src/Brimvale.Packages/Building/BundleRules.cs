using Newtonsoft.Json;

namespace Brimvale.Packages;

/// <summary>
/// How content files group into bundles, read from "bundles.json" at the content root:
/// <c>{"rules": [{"folder": "Assets/Lua", "pack": "together"}]}</c>. The rule with the longest folder
/// that holds a file decides: "together" puts the folder's whole tree in one bundle, "directory" one
/// bundle per directory, "file" one bundle per file. Files no rule covers pack by directory.
/// </summary>
public sealed class BundleRules
{
    public const string FILE_NAME = "bundles.json";

    private readonly List<Rule> m_rules;

    private BundleRules(List<Rule> rules) => m_rules = rules.OrderByDescending(rule => rule.Folder.Length).ToList();

    public static BundleRules Default { get; } = new([]);

    public static BundleRules Load(string contentRoot)
    {
        string path = Path.Combine(contentRoot, FILE_NAME);
        if (!File.Exists(path))
        {
            return Default;
        }
        RulesFile? file;
        try
        {
            file = JsonConvert.DeserializeObject<RulesFile>(File.ReadAllText(path), new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid: {e.Message}", e);
        }
        var rules = new List<Rule>();
        foreach (Rule? rule in file?.Rules ?? [])
        {
            if (rule is null || AssetPaths.Check(rule.Folder) is not null || rule.Pack is not ("together" or "directory" or "file"))
            {
                throw new InvalidDataException($"{path}: a rule needs a relative \"folder\" and a \"pack\" of together, directory or file (got {JsonConvert.SerializeObject(rule)}).");
            }
            rules.Add(rule);
        }
        return new BundleRules(rules);
    }

    /// <summary>The bundle an asset path goes to, as a plain lowercase name ending ".bundle".</summary>
    public string BundleNameOf(string assetPath)
    {
        Rule? rule = m_rules.FirstOrDefault(rule => assetPath.StartsWith(rule.Folder + "/", StringComparison.Ordinal));
        string group = rule?.Pack switch
        {
            "together" => rule.Folder,
            "file" => assetPath,
            _ => assetPath[..Math.Max(0, assetPath.LastIndexOf('/'))],
        };
        var name = new char[group.Length];
        for (int i = 0; i < group.Length; i++)
        {
            char c = char.ToLowerInvariant(group[i]);
            name[i] = c is (>= 'a' and <= 'z') or (>= '0' and <= '9') ? c : '_';
        }
        return new string(name) + ".bundle";
    }

    private sealed class RulesFile
    {
        [JsonProperty("rules")]
        public List<Rule?>? Rules { get; set; }
    }

    private sealed class Rule
    {
        [JsonProperty("folder")]
        public string Folder { get; set; } = string.Empty;

        [JsonProperty("pack")]
        public string Pack { get; set; } = string.Empty;
    }
}
