/*
 * Turns a path and a type into an engine object read from disk, and keeps one object per cleaned
 * path and kind. Load cleans the path, maps the requested type to the kind that is stored, asks
 * the cache, and only then lets LoadFile find the file and pass it to the reader for that kind.
 * LoadReferenced wraps Load for assets named inside other files, turning a missing one into a
 * PrefabException. ReadSprite and ReadMaterial also serve SceneValues for descriptions written
 * inline, and use SceneValues themselves to read single values. The cache and the root are static
 * state that must change together, since the cache keys do not contain the root.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// Built-in resources: files under the resources folder (<see cref="root"/>, by default
/// "Resources" beside the executable), named by their path without extension:
/// "Prefabs/Loading" is "Prefabs/Loading.prefab.json", a texture "Textures/bg" is
/// "Textures/bg.png", a sprite is a PNG (the whole image) or a ".sprite.json" description, a
/// material a ".mat.json" description, a font a ".ttf"/".otf" file, a text asset any file (".txt",
/// ".json", ".bytes" are tried). Loaded resources are kept and the same object is returned again.
/// A missing resource loads as null.
/// </summary>
public static class Resources
{
    public const string FOLDER_NAME = "Resources";

    /// <summary>
    /// The kind is part of the key because one path can name several assets: "UI/panel" may be
    /// loaded both as a Texture2D and as a Sprite. The path is kept with or without extension as
    /// the caller gave it, so "UI/panel" and "UI/panel.png" are separate entries.
    /// </summary>
    private static readonly Dictionary<(string path, Type kind), EngineObject> s_cache = new();
    private static string s_root = DefaultRoot;

    /// <summary>The resources folder. Tests point it at a fixture folder.</summary>
    public static string root
    {
        get => s_root;
        set
        {
            // Made absolute here, so a later change of the working directory does not move the
            // folder. A null is refused before the root or the cache is touched.
            s_root = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
            // The keys are relative to the root, so entries from the previous folder would
            // otherwise answer for the new one.
            s_cache.Clear();
        }
    }

    private static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, FOLDER_NAME);

    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>Loads whatever the path names: a prefab first, then a texture, a material, a font, a text.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>
    /// Returns null for a missing file and for a type that has no extensions, but throws
    /// ArgumentException for a null argument or a path CleanPath refuses. A file that exists but
    /// holds bad content also throws instead of giving null.
    /// </summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        string clean = CleanPath(path);
        if (type == typeof(EngineObject))
        {
            // The order decides which asset wins when several share a path. Each try is a full
            // typed load, so the result is cached under its own kind and never under EngineObject.
            // Sprite is not in the list: a PNG comes back as a Texture2D, and a sprite description
            // has to be asked for as Sprite.
            foreach (Type kind in new[] { typeof(GameObject), typeof(Texture2D), typeof(Material), typeof(Font), typeof(TextAsset) })
            {
                if (Load(clean, kind) is { } found)
                {
                    return found;
                }
            }
            return null;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            // The component sits on the cached prefab itself, so a change made to it shows in
            // later loads of that prefab while it stays cached.
            return (Load(clean, typeof(GameObject)) as GameObject)?.GetComponent(type);
        }
        // Texture files are read as Texture2D, so a request for the Texture type shares that cache
        // entry instead of reading the file twice.
        Type kindKey = type == typeof(Texture) ? typeof(Texture2D) : type;
        // The second operand is the object's own truth value, which is false once it has been
        // destroyed. Such an entry is passed over, read from disk again and overwritten below.
        if (s_cache.TryGetValue((clean, kindKey), out EngineObject? cached) && cached)
        {
            return cached;
        }
        EngineObject? loaded = LoadFile(clean, kindKey);
        // Only found resources are stored, so a missing file is looked for again on the next call
        // and loads once it exists.
        if (loaded is not null)
        {
            s_cache[(clean, kindKey)] = loaded;
        }
        return loaded;
    }

    /// <summary>Forgets loaded resources that were destroyed (all of them with <paramref name="all"/>).</summary>
    public static void UnloadUnusedAssets(bool all = false)
    {
        // The keys are copied to a list first, so that nothing is removed while the query still
        // walks the dictionary. Entries are only dropped, not destroyed: whoever holds a live
        // object keeps it, and the next load of its path creates a second one.
        foreach (var key in s_cache.Where(kv => all || !kv.Value).Select(kv => kv.Key).ToList())
        {
            s_cache.Remove(key);
        }
    }

    /// <summary>The file a path names for a kind of resource, or null when there is none.</summary>
    internal static string? FindFile(string path, Type kind)
    {
        string clean = CleanPath(path);
        // The first existing file wins, so the order in Extensions is a priority. For a Texture2D,
        // "Textures/bg" is tried as "bg" and then as "bg.png" in that folder.
        foreach (string extension in Extensions(kind))
        {
            string file = Path.Combine(s_root, clean + extension);
            if (File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }

    /// <summary>A resource a prefab refers to: missing is an error naming the prefab and the field.</summary>
    internal static EngineObject LoadReferenced(string path, Type type, string resource, string? objectPath, string field)
    {
        EngineObject? loaded;
        try
        {
            // CleanPath reports a bad path as an ArgumentException that knows nothing of the file
            // holding the reference; the catch adds the resource, object and field.
            loaded = Load(path, type);
        }
        catch (ArgumentException e)
        {
            throw new PrefabException(resource, objectPath, field, e.Message, e);
        }
        return loaded ?? throw new PrefabException(resource, objectPath, field,
            $"the {type.Name} resource \"{path}\" does not exist (looked in {s_root} for {string.Join(", ", Extensions(type).Select(e => path + e))})");
    }

    /// <summary>
    /// The path an asset can be loaded by again, or null when it did not come from a resource file.
    /// SceneValues.WriteObject depends on that null to tell that it needs another way to write the
    /// object.
    /// </summary>
    internal static string? PathOf(EngineObject asset) => asset switch
    {
        Texture2D t => t.resourcePath,
        Sprite s => s.resourcePath,
        Font f => f.resourcePath,
        TextAsset a => a.resourcePath,
        Material m => m.resourcePath,
        GameObject g => g.m_resourcePath,
        _ => null,
    };

    /// <summary>
    /// Gives one spelling per path for cache keys and file lookup: "Textures\bg/" becomes
    /// "Textures/bg". Whole segments are compared, so a name such as "a..b" passes while "a/../b"
    /// is refused.
    /// </summary>
    private static string CleanPath(string path)
    {
        string clean = path.Replace('\\', '/').Trim('/');
        // The rooted test looks at the path as given, because trimming has already taken the
        // leading slash off the clean one: "/Textures/bg" is refused, not read as "Textures/bg".
        if (clean.Length == 0 || Path.IsPathRooted(path) || clean.Split('/').Any(part => part is ".." or "."))
        {
            throw new ArgumentException($"\"{path}\" is not a resource path: it must be relative to the resources folder, without \"..\".", nameof(path));
        }
        return clean;
    }

    /// <summary>
    /// Suffixes in the order they are tried; the empty one accepts a path that already carries its
    /// extension. Load maps Component and Texture types before it gets here, but LoadReferenced
    /// passes them unmapped to list the tried files in its message.
    /// </summary>
    private static string[] Extensions(Type kind)
    {
        if (kind == typeof(GameObject) || typeof(Component).IsAssignableFrom(kind))
        {
            return new[] { ".prefab.json" };
        }
        if (kind == typeof(Texture2D) || kind == typeof(Texture))
        {
            return new[] { "", ".png" };
        }
        if (kind == typeof(Sprite))
        {
            return new[] { ".sprite.json", "", ".png" };
        }
        if (kind == typeof(Material))
        {
            return new[] { ".mat.json" };
        }
        if (kind == typeof(Font))
        {
            return new[] { "", ".ttf", ".otf" };
        }
        if (kind == typeof(TextAsset))
        {
            return new[] { "", ".txt", ".json", ".bytes" };
        }
        return Array.Empty<string>();
    }

    private static EngineObject? LoadFile(string path, Type kind)
    {
        string? file = FindFile(path, kind);
        if (file is null)
        {
            return null;
        }
        // The name used in error messages, with the extension found and forward slashes on each
        // platform, as in "Prefabs/Loading.prefab.json".
        string resource = Path.GetRelativePath(s_root, file).Replace('\\', '/');
        if (kind == typeof(GameObject))
        {
            GameObject prefab = PrefabReader.ReadPrefab(File.ReadAllText(file), resource);
            prefab.m_resourcePath = path;
            return prefab;
        }
        if (kind == typeof(Texture2D))
        {
            return LoadTexture(file, path, resource);
        }
        if (kind == typeof(Sprite))
        {
            // The test is on the file found, so it also holds when the caller wrote the
            // ".sprite.json" suffix. For an image, Load with the same path finds the same file,
            // since Texture2D tries "" and ".png" in the same order; the sprite then shares the
            // cached texture.
            Sprite sprite = file.EndsWith(".sprite.json", StringComparison.Ordinal)
                ? ReadSprite(JObject.Parse(File.ReadAllText(file)), resource, null, "sprite")
                : Sprite.Create((Texture2D)Load(path, typeof(Texture2D))!);
            sprite.resourcePath = path;
            sprite.name = Path.GetFileName(path);
            return sprite;
        }
        if (kind == typeof(Material))
        {
            Material material = ReadMaterial(JObject.Parse(File.ReadAllText(file)), resource, null, "material");
            material.resourcePath = path;
            material.name = Path.GetFileName(path);
            return material;
        }
        if (kind == typeof(Font))
        {
            return new Font(Path.GetFileNameWithoutExtension(file), file) { resourcePath = path };
        }
        if (kind == typeof(TextAsset))
        {
            return new TextAsset(File.ReadAllBytes(file)) { name = Path.GetFileNameWithoutExtension(file), resourcePath = path };
        }
        return null;
    }

    private static Texture2D LoadTexture(string file, string path, string resource)
    {
        // The size is unknown until the image is decoded, so the texture starts at 1 by 1 and is
        // resized below, before the pixels are set, to make room for them.
        var texture = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(file), resourcePath = path };
        try
        {
            (int w, int h, Color32[] pixels) = ImageCodec.Decode(File.ReadAllBytes(file));
            texture.Reinitialize(w, h);
            texture.SetPixels32(pixels);
            texture.Apply();
        }
        catch (InvalidDataException e)
        {
            throw new PrefabException(resource, null, null, $"the texture cannot be read: {e.Message}", e);
        }
        return texture;
    }

    /// <summary>A sprite description: {"texture": path, "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t], "pixelsPerUnit": n}.</summary>
    internal static Sprite ReadSprite(JObject description, string resource, string? objectPath, string field)
    {
        // Unknown keys are refused first, so a misspelled "pivot" is reported instead of silently
        // giving the default.
        SceneValues.CheckKeys(description, resource, objectPath, field, "texture", "rect", "pivot", "border", "pixelsPerUnit");
        string texturePath = description["texture"]?.Value<string>()
            ?? throw new PrefabException(resource, objectPath, field, "a sprite needs a \"texture\" path");
        var texture = (Texture2D)LoadReferenced(texturePath, typeof(Texture2D), resource, objectPath, field + ".texture");
        var values = new SceneValues(resource);
        // Defaults apply only to absent keys: the whole texture, a centred pivot given as a
        // fraction of the rect, no border and 100 pixels per unit. A key holding JSON null still
        // matches the pattern and ends in an error from Read.
        Rect rect = description["rect"] is { } r ? (Rect)values.Read(r, typeof(Rect), objectPath, field + ".rect")! : new Rect(0, 0, texture.width, texture.height);
        Vector2 pivot = description["pivot"] is { } p ? (Vector2)values.Read(p, typeof(Vector2), objectPath, field + ".pivot")! : new Vector2(0.5f, 0.5f);
        Vector4 border = description["border"] is { } b ? (Vector4)values.Read(b, typeof(Vector4), objectPath, field + ".border")! : Vector4.Zero;
        float ppu = description["pixelsPerUnit"] is { } u ? (float)values.Read(u, typeof(float), objectPath, field + ".pixelsPerUnit")! : 100f;
        try
        {
            return Sprite.Create(texture, rect, pivot, ppu, border);
        }
        catch (ArgumentException e)
        {
            throw new PrefabException(resource, objectPath, field, e.Message, e);
        }
    }

    /// <summary>A material description: {"shader": name, "floats": {}, "colors": {}, "vectors": {}, "textures": {}, "keywords": []}.</summary>
    internal static Material ReadMaterial(JObject description, string resource, string? objectPath, string field)
    {
        SceneValues.CheckKeys(description, resource, objectPath, field, "shader", "floats", "colors", "vectors", "textures", "keywords", "renderQueue");
        string shaderName = description["shader"]?.Value<string>()
            ?? throw new PrefabException(resource, objectPath, field, "a material needs a \"shader\" name");
        // The shader comes first because the material is built from it; the sections below then
        // set values on that material.
        Shader shader = Shader.Find(shaderName)
            ?? throw new PrefabException(resource, objectPath, field, $"there is no shader \"{shaderName}\"");
        var material = new Material(shader);
        var values = new SceneValues(resource);
        foreach (var (name, token) in Entries(description["floats"]))
        {
            material.SetFloat(name, (float)values.Read(token, typeof(float), objectPath, $"{field}.floats.{name}")!);
        }
        foreach (var (name, token) in Entries(description["colors"]))
        {
            material.SetColor(name, (Color)values.Read(token, typeof(Color), objectPath, $"{field}.colors.{name}")!);
        }
        foreach (var (name, token) in Entries(description["vectors"]))
        {
            material.SetVector(name, (Vector4)values.Read(token, typeof(Vector4), objectPath, $"{field}.vectors.{name}")!);
        }
        foreach (var (name, token) in Entries(description["textures"]))
        {
            // Goes through LoadReferenced, so a missing texture is an error whose field reads like
            // "material.textures.name", not an empty slot.
            material.SetTexture(name, (Texture2D)LoadReferenced(token.Value<string>() ?? string.Empty, typeof(Texture2D), resource, objectPath, $"{field}.textures.{name}"));
        }
        foreach (JToken keyword in description["keywords"] as JArray ?? new JArray())
        {
            material.EnableKeyword(keyword.Value<string>() ?? string.Empty);
        }
        // When the key is absent, the render queue the new material came with is left alone.
        if (description["renderQueue"] is { } queue)
        {
            material.renderQueue = (int)values.Read(queue, typeof(int), objectPath, field + ".renderQueue")!;
        }
        return material;
    }

    /// <summary>
    /// Yields nothing when the section is absent or is not a JSON object, which lets ReadMaterial
    /// loop over optional sections without null checks.
    /// </summary>
    private static IEnumerable<(string name, JToken value)> Entries(JToken? token) =>
        token is JObject o ? o.Properties().Select(p => (p.Name, p.Value)) : Enumerable.Empty<(string, JToken)>();

    /// <summary>
    /// Sets the field directly, not through the root property, so it has to clear the cache itself.
    /// </summary>
    internal static void Reset()
    {
        s_cache.Clear();
        s_root = DefaultRoot;
    }
}
