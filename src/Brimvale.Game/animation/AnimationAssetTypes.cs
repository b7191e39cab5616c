/*
 * Turns the bytes of packaged assets into animation objects. Register ties each asset type name to
 * a decoder, which is the only way in. The skeleton, package and outfit decoders first call Root,
 * which parses the JSON and checks its "type", and then build their object, with ReadAtlas and
 * Bytes decoding the embedded images and binary fields. ReadClip parses for itself, since clips
 * carry no "type" to check. Problems found by these checks are thrown as a PackageException from
 * Fault, which names the asset and the field.
 */
using Brimvale.Engine;
using Brimvale.Packages;
using Brimvale.Skeletal;
using Newtonsoft.Json.Linq;

namespace Brimvale.Animations;

/// <summary>
/// Decoders of the animation assets in packages (see docs/skeleton.md): clips (".anim", JSON), and
/// skeleton data with its atlases, dynamic skin packages and outfits (".asset", JSON with a "type").
/// Atlas images travel inside the asset as Base64 PNG, so an asset loads in one step.
/// </summary>
public static class AnimationAssetTypes
{
    private const string SHADER = "Sprites/Default";

    public static void Register()
    {
        AssetTypes.Register(nameof(SkeletonDataAsset), data => ReadSkeletonDataAsset(Root(data, nameof(SkeletonDataAsset)), data));
        AssetTypes.Register(nameof(SpineJsonDataSplit), data => ReadPackage(Root(data, nameof(SpineJsonDataSplit)), data));
        // ReadSkinData picks the class from the asset's own "type", so this cast relies on that
        // field matching the registered name.
        AssetTypes.Register(nameof(PersonSkinData), data => (PersonSkinData)ReadSkinData(data));
        AssetTypes.Register(nameof(DogSkinData), data => (DogSkinData)ReadSkinData(data));
        AssetTypes.Register(nameof(SpineSkinData), ReadSkinData);
        AssetTypes.Register(nameof(AnimationClip), ReadClip);
    }

    /// <summary>{"wrapMode", "length", "curves": [{"path", "type", "property", "keys": [[time, value], ...]}], "events": [{"time", "functionName", "stringParameter"}]}</summary>
    private static AnimationClip ReadClip(AssetData data)
    {
        JObject root;
        try
        {
            // Parse throws the same exception for broken JSON, empty text and a root that is an
            // array, so all three end in the fault below.
            root = JObject.Parse(new TextAsset(data.Bytes).text);
        }
        catch (Newtonsoft.Json.JsonReaderException e)
        {
            throw Fault(data, "", $"not a JSON object ({e.Message})");
        }
        var clip = new AnimationClip { name = data.Name };
        if (root["wrapMode"] is { } wrap)
        {
            // The match is case-sensitive, so a mode name in the wrong case is a fault. Without
            // the field the clip keeps its default mode.
            clip.wrapMode = Enum.TryParse((string?)wrap, out WrapMode mode) ? mode : throw Fault(data, "wrapMode", $"expected one of {string.Join(", ", Enum.GetNames<WrapMode>())}");
        }
        if (root["curves"] is JArray curves)
        {
            for (int i = 0; i < curves.Count; i++)
            {
                string field = $"curves[{i}]";
                string typeName = (string?)curves[i]["type"] ?? throw Fault(data, field + ".type", "missing");
                // Resolved while loading, so a misspelt component type fails here and not during
                // playback.
                Type type = ComponentRegistry.Find(typeName) ?? throw Fault(data, field + ".type", $"no component type '{typeName}'");
                string property = (string?)curves[i]["property"] ?? throw Fault(data, field + ".property", "missing");
                var curve = new AnimationCurve();
                if (curves[i]["keys"] is not JArray keys)
                {
                    throw Fault(data, field + ".keys", "expected a list of [time, value]");
                }
                // Negative infinity lets the first key have any time, even a negative one.
                float last = float.NegativeInfinity;
                for (int k = 0; k < keys.Count; k++)
                {
                    // The token types are tested before the casts because Json.NET would also
                    // convert a string such as "1" to a float.
                    if (keys[k] is not JArray { Count: 2 } pair || pair[0].Type is not (JTokenType.Integer or JTokenType.Float) || pair[1].Type is not (JTokenType.Integer or JTokenType.Float))
                    {
                        throw Fault(data, $"{field}.keys[{k}]", "expected [time, value]");
                    }
                    float time = (float)pair[0];
                    // Only a step backwards is refused: times 0, 0.5, 0.5 pass, while 0.5 followed
                    // by 0.4 is a fault.
                    if (time < last)
                    {
                        throw Fault(data, $"{field}.keys[{k}]", $"keys are out of order ({time} after {last})");
                    }
                    last = time;
                    curve.AddKey(time, (float)pair[1]);
                }
                clip.SetCurve((string?)curves[i]["path"] ?? "", type, property, curve);
            }
        }
        if (root["events"] is JArray events)
        {
            foreach (JToken e in events)
            {
                // Only functionName is required; a missing time becomes 0 and a missing parameter
                // an empty string.
                clip.AddEvent(new AnimationEvent
                {
                    time = (float?)e["time"] ?? 0f,
                    functionName = (string?)e["functionName"] ?? throw Fault(data, "events.functionName", "missing"),
                    stringParameter = (string?)e["stringParameter"] ?? "",
                });
            }
        }
        if (root["length"] is { Type: JTokenType.Float or JTokenType.Integer } length)
        {
            // A stated length can extend the clip but not cut it: with clip.length at 2, a stated
            // 3 gives 3 and a stated 1 leaves 2. It is read after the curves and events so that
            // the comparison sees the filled clip.
            clip.length = Math.Max(clip.length, (float)length);
        }
        return clip;
    }

    private static SpineSkinData ReadSkinData(AssetData data)
    {
        JObject root = Root(data, nameof(PersonSkinData), nameof(DogSkinData), nameof(SpineSkinData));
        // Root has already refused other names, so the default arm stands for SpineSkinData alone.
        SpineSkinData skin = (string?)root["type"] switch
        {
            nameof(PersonSkinData) => new PersonSkinData(),
            nameof(DogSkinData) => new DogSkinData(),
            _ => new SpineSkinData(),
        };
        skin.name = data.Name;
        // The outfit must be a string holding JSON; a nested object is refused. The text is stored
        // without being parsed here.
        skin.json_data = root["json_data"]?.Type == JTokenType.String ? (string?)root["json_data"] : throw Fault(data, "json_data", "expected the outfit as a JSON text");
        return skin;
    }

    private static SkeletonDataAsset ReadSkeletonDataAsset(JObject root, AssetData data)
    {
        if (root["skeleton"] is not JObject skeleton)
        {
            throw Fault(data, "skeleton", "expected the skeleton object");
        }
        var atlases = new List<AtlasAsset>();
        if (root["atlases"] is JArray list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                // The index goes into the field name, so a fault points to the entry, as in
                // "atlases[1]". The list order is kept in the asset.
                atlases.Add(ReadAtlas(list[i], data, $"atlases[{i}]"));
            }
        }
        // The asset takes its skeleton as text, so the parsed object is written out again without
        // whitespace.
        var asset = new SkeletonDataAsset(skeleton.ToString(Newtonsoft.Json.Formatting.None), atlases.ToArray()) { name = data.Name };
        // A missing or non-numeric scale leaves the asset's own default in place.
        if (root["scale"] is JValue { Type: JTokenType.Float or JTokenType.Integer } scale)
        {
            asset.scale = (float)scale;
        }
        return asset;
    }

    /// <summary>
    /// Each part is optional: absent byte fields become empty arrays, and without an atlas
    /// atlasAsset is not assigned.
    /// </summary>
    private static SpineJsonDataSplit ReadPackage(JObject root, AssetData data)
    {
        var package = new SpineJsonDataSplit { name = data.Name };
        package.skinByte = Bytes(root, "skinByte", data);
        package.animationsDeformByte = Bytes(root, "animationsDeformByte", data);
        // An explicit JSON null arrives as a token of type Null, not as a C# null, so it needs its
        // own test to count as absent.
        if (root["atlas"] is { Type: not JTokenType.Null } atlas)
        {
            package.atlasAsset = ReadAtlas(atlas, data, "atlas");
        }
        return package;
    }

    private static AtlasAsset ReadAtlas(JToken token, AssetData data, string field)
    {
        if (token is not JObject atlas || atlas["atlas"] is not JObject pages || atlas["textures"] is not JObject textures)
        {
            throw Fault(data, field, "expected {\"name\", \"atlas\", \"textures\"}");
        }
        string name = (string?)atlas["name"] ?? data.Name;
        // Called back by TextureAtlas.Read with a file name, which is looked up among the embedded
        // images. A missing entry, bad Base64 and an image that does not load all return null,
        // which leaves the decision to the reader. The texture drops the extension: "body.png" is
        // named "body".
        Texture2D? Load(string file)
        {
            if (textures[file]?.Type != JTokenType.String)
            {
                return null;
            }
            var texture = new Texture2D(2, 2) { name = Path.GetFileNameWithoutExtension(file) };
            try
            {
                return texture.LoadImage(Convert.FromBase64String((string)textures[file]!)) ? texture : null;
            }
            catch (FormatException)
            {
                return null;
            }
        }
        // Registers the shader when the lookup finds none. Each atlas gets a material of its own.
        var material = new Material(Shader.Find(SHADER) ?? Shader.Register(SHADER));
        try
        {
            return new AtlasAsset(TextureAtlas.Read(pages.ToString(Newtonsoft.Json.Formatting.None), $"{data.AssetPath} {field}", Load, material));
        }
        catch (SkeletonDataException e)
        {
            // Converted so that callers meet the same exception type as for the other faults.
            throw new PackageException(e.Message);
        }
    }

    private static byte[] Bytes(JObject root, string field, AssetData data)
    {
        JToken? token = root[field];
        if (token is null || token.Type == JTokenType.Null)
        {
            return [];
        }
        try
        {
            return Convert.FromBase64String((string?)token ?? "");
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            // Json.NET throws ArgumentException when the token is an object or array, and the
            // decoder throws FormatException for bad text; both become one fault.
            throw Fault(data, field, "expected Base64 text");
        }
    }

    private static JObject Root(AssetData data, params string[] types)
    {
        JObject root;
        try
        {
            root = JObject.Parse(new TextAsset(data.Bytes).text);
        }
        catch (Newtonsoft.Json.JsonReaderException e)
        {
            throw Fault(data, "", $"not a JSON object ({e.Message})");
        }
        string? type = (string?)root["type"];
        // Stops an asset of another kind before its fields are read; a missing type shows as '' in
        // the message.
        if (type is null || !types.Contains(type))
        {
            throw Fault(data, "type", $"is '{type}', expected {string.Join(" or ", types)}");
        }
        return root;
    }

    /// <summary>
    /// Returns the exception and leaves throwing to the caller, so it fits into ?? and ?:
    /// expressions. A clip fault reads like "walk.anim: curves[0].type: missing"; an empty field
    /// name drops the middle part.
    /// </summary>
    private static PackageException Fault(AssetData data, string field, string problem) =>
        new(field.Length == 0 ? $"{data.AssetPath}: {problem}" : $"{data.AssetPath}: {field}: {problem}");
}
