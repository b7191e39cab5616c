using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.UI;

/// <summary>
/// The base of the shader-driven mesh effects: each rebuild of the graphic's mesh passes through
/// <see cref="ModifyMesh"/>, which hands every triangle to <see cref="Execute"/>, and the graphic draws
/// with the effect's material, whose shader reads the channels the effect wrote.
/// </summary>
public abstract class UIBaseEffect : BaseMeshEffect
{
    protected readonly List<UIVertex> m_vertexCache = [];

    [ReadOnly]
    public Material? m_material;

    /// <summary>The effect's material. Setting it asks for a mesh rebuild; it takes effect at the next enable or start.</summary>
    public Material? CustomMaterial
    {
        get => m_material;
        set
        {
            m_material = value;
            graphic?.SetVerticesDirty();
        }
    }

    protected override void Awake()
    {
        LoadMat();
        Refresh();
        if (!enabled && graphic is { } g)
        {
            g.material = null;
        }
    }

    protected override void Start()
    {
        LoadMat();
        Refresh();
    }

    protected override void OnEnable()
    {
        graphic?.SetVerticesDirty();
        LoadMat();
        Refresh();
    }

    protected override void OnDestroy() => ClearMaterial();

    // Switching off only gives the graphic its default material back; the mesh stays until the next rebuild.
    protected override void OnDisable() => ClearMaterial();

    public virtual string? GetMaterialPath() => null;

    public virtual string? GetShaderName() => null;

    /// <summary>Gives the graphic the effect's material, unless it already draws with the effect's shader.</summary>
    public virtual void LoadMat()
    {
        if (graphic is not Graphic g)
        {
            return;
        }
        if (g.material is { } current && current.shader.name == GetShaderName())
        {
            return;
        }
        // An effect added by a script has no material from the scene data: make one from the shader name.
        if (m_material is null && GetShaderName() is { } shaderName)
        {
            m_material = new Material(Shader.Register(shaderName)) { name = shaderName };
        }
        g.material = m_material;
    }

    /// <summary>Enables the vertex channels the effect writes on the graphic's canvas.</summary>
    public virtual void Refresh() => EnableChannels(AdditionalCanvasShaderChannels.TexCoord1);

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.GetUIVertexStream(m_vertexCache);
        BeforeApplye();
        Applye();
        vh.Clear();
        vh.AddUIVertexTriangleStream(m_vertexCache);
        m_vertexCache.Clear();
    }

    /// <summary>Runs <see cref="Execute"/> on every whole triangle of the cached stream.</summary>
    public virtual void Applye()
    {
        for (int i = 0; i <= m_vertexCache.Count - 3; i += 3)
        {
            UIVertex v1 = m_vertexCache[i];
            UIVertex v2 = m_vertexCache[i + 1];
            UIVertex v3 = m_vertexCache[i + 2];
            Execute(ref v1, ref v2, ref v3);
            m_vertexCache[i] = v1;
            m_vertexCache[i + 1] = v2;
            m_vertexCache[i + 2] = v3;
        }
    }

    public virtual void Execute(ref UIVertex v1, ref UIVertex v2, ref UIVertex v3)
    {
    }

    public virtual void BeforeApplye()
    {
    }

    protected void EnableChannels(AdditionalCanvasShaderChannels channels)
    {
        if (graphic?.canvas is Canvas canvas)
        {
            canvas.additionalShaderChannels |= channels;
        }
    }

    /// <summary>The rect's size as (width, height, 0).</summary>
    protected System.Numerics.Vector3 OwnSize()
    {
        Rect rect = ((RectTransform)transform).rect;
        return new System.Numerics.Vector3(rect.width, rect.height, 0f);
    }

    /// <summary>The outer UV rectangle (u min, v min, u max, v max) of the sprite of the image beside the effect.</summary>
    protected System.Numerics.Vector4 OuterUV()
    {
        if (GetComponent<Image>()?.sprite is Sprite sprite)
        {
            (System.Numerics.Vector2 min, System.Numerics.Vector2 max) = sprite.uvRect;
            return new System.Numerics.Vector4(min.X, min.Y, max.X, max.Y);
        }
        return new System.Numerics.Vector4(0f, 0f, 1f, 1f);
    }

    private void ClearMaterial()
    {
        if (graphic is Graphic g)
        {
            g.material = null;
        }
    }
}
