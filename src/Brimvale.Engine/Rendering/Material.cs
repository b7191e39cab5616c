/*
 * Holds a shader reference, a table of boxed property values keyed by integer id, and a set of
 * keywords. Overloads taking a name turn it into an id with Shader.PropertyToID, so both forms
 * reach the same entry. Writes of values go through Set, which raises version; reads go through
 * Get, which falls back to a default when nothing of the wanted type is stored.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>A shader with values for its named properties: floats, colours, vectors and textures, and keywords.</summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// One table serves all value types, so an id holds one value at a time: SetFloat on an id that
    /// held a colour replaces the colour.
    /// </summary>
    private readonly Dictionary<int, object> m_values = new();
    private readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);
    private Shader m_shader;

    public Material(Shader shader)
    {
        m_shader = shader ?? throw new ArgumentNullException(nameof(shader), "A material needs a shader; Shader.Find returned null?");
        name = shader.name;
    }

    /// <summary>
    /// The copy gets its own table and keyword set, so later changes to one material do not reach
    /// the other, but textures are shared by reference. Values are written straight into the table,
    /// so version starts at 0 rather than at the source's number; resourcePath stays null.
    /// </summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_shader = source.m_shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach ((int id, object value) in source.m_values)
        {
            m_values[id] = value;
        }
        m_keywords.UnionWith(source.m_keywords);
    }

    public Shader shader
    {
        get => m_shader;
        set => m_shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int renderQueue { get; set; } = -1;

    /// <summary>The resource path it was loaded from, or null.</summary>
    internal string? resourcePath { get; set; }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public string[] shaderKeywords => m_keywords.ToArray();

    /// <summary>Grows with every change, so the renderer knows when to upload the values again.</summary>
    public uint version { get; private set; }

    /// <summary>
    /// True only for values set on this material; a property that merely reads as its fallback
    /// gives false.
    /// </summary>
    public bool HasProperty(string name) => m_values.ContainsKey(Shader.PropertyToID(name));

    public bool HasProperty(int id) => m_values.ContainsKey(id);

    public void SetFloat(string name, float value) => Set(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Set(id, value);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Get(id, 0f);

    /// <summary>
    /// Stored as a float, so GetFloat reads it too; GetInt casts back and drops any fraction,
    /// giving 2 for a stored 2.9.
    /// </summary>
    public void SetInt(string name, int value) => Set(Shader.PropertyToID(name), (float)value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => Set(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Set(id, value);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Get(id, Color.white);

    public void SetVector(string name, Vector4 value) => Set(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, value);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Get(id, Vector4.Zero);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value)
    {
        // A null texture is never stored: the entry goes, so HasProperty turns false and
        // properties no longer lists it.
        if (value is null)
        {
            m_values.Remove(id);
            version++;
            return;
        }
        Set(id, value);
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => m_values.TryGetValue(id, out object? v) ? v as Texture : null;

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword already on, so repeated calls do not raise version and
        // cause no new upload.
        if (m_keywords.Add(keyword))
        {
            version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (m_keywords.Remove(keyword))
        {
            version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

    /// <summary>Every property set on this material, by name, for the renderer.</summary>
    public IEnumerable<(string name, object value)> properties => m_values.Select(kv => (Shader.PropertyName(kv.Key), kv.Value));

    internal override EngineObject? CopyAsset() => new Material(this);

    private void Set(int id, object value)
    {
        m_values[id] = value;
        version++;
    }

    /// <summary>
    /// A missing id and a value of another type both give the fallback: GetFloat on an id holding a
    /// colour returns 0.
    /// </summary>
    private T Get<T>(int id, T fallback) => m_values.TryGetValue(id, out object? v) && v is T t ? t : fallback;
}
