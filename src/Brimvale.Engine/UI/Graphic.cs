using System.Collections;

namespace Brimvale.Engine.UI;

/// <summary>
/// Base of UI elements that draw into their rect: colour, material and whether they catch pointer
/// rays. The renderer builds each graphic's geometry from its properties and rebuilds it when
/// <see cref="verticesVersion"/> changes; it multiplies every vertex colour by
/// <see cref="renderTint"/>, read each frame. A graphic that draws nothing still catches rays.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : MonoBehaviour
{
    private static Material? s_defaultMaterial;
    private Color m_color = Color.white;
    private Material? m_material;
    private Color m_fadeColor = Color.white;
    private Coroutine? m_fade;
    private readonly List<UIVertex> m_mesh = [];
    private (uint Version, Rect Rect, int Key)? m_meshBuiltFrom;
    private static readonly VertexHelper s_vertexHelper = new();

    /// <summary>The material used when none is set ("UI/Default").</summary>
    public static Material defaultGraphicMaterial => s_defaultMaterial ??= new Material(Shader.Find("UI/Default")!) { name = "Default UI Material" };

    [SerializeField]
    public Color color
    {
        get => m_color;
        set
        {
            if (m_color != value)
            {
                m_color = value;
                SetVerticesDirty();
            }
        }
    }

    [SerializeField]
    public Material? material
    {
        get => m_material;
        set
        {
            m_material = value;
            SetMaterialDirty();
        }
    }

    public Material materialForRendering => m_material ?? defaultGraphicMaterial;

    /// <summary>Whether pointer rays stop at this graphic.</summary>
    [SerializeField]
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => (RectTransform)transform;

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour a cross-fade has reached (white unless a selectable tints this graphic).</summary>
    public Color fadeColor => m_fadeColor;

    /// <summary>
    /// What the renderer multiplies the vertex colours by: <see cref="fadeColor"/>, its alpha
    /// multiplied by the alpha of the canvas groups above.
    /// </summary>
    public Color renderTint
    {
        get
        {
            Color tint = m_fadeColor;
            tint.a *= CanvasGroup.AlphaFor(transform);
            return tint;
        }
    }

    /// <summary>Grows whenever the geometry must be built again.</summary>
    public uint verticesVersion { get; private set; }

    /// <summary>Grows whenever the material or its texture changed.</summary>
    public uint materialVersion { get; private set; }

    public void SetVerticesDirty() => verticesVersion++;

    public void SetMaterialDirty() => materialVersion++;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>
    /// Fades <see cref="fadeColor"/> to <paramref name="targetColor"/> over <paramref name="duration"/>
    /// seconds (real time with <paramref name="ignoreTimeScale"/>), alpha too with
    /// <paramref name="useAlpha"/>. At once when the duration is 0 or the graphic is inactive.
    /// </summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        Color target = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, m_fadeColor.a);
        CrossFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades only the alpha of <see cref="fadeColor"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        Color target = m_fadeColor;
        target.a = alpha;
        CrossFade(target, duration, ignoreTimeScale);
    }

    private void CrossFade(Color target, float duration, bool ignoreTimeScale)
    {
        if (m_fade is not null)
        {
            StopCoroutine(m_fade);
            m_fade = null;
        }
        if (target == m_fadeColor)
        {
            return;
        }
        if (!(duration > 0f) || !gameObject.m_live || !isActiveAndEnabled)
        {
            m_fadeColor = target;
            return;
        }
        m_fade = StartCoroutine(Fade(m_fadeColor, target, duration, ignoreTimeScale));
    }

    private IEnumerator Fade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        for (float elapsed = 0f; elapsed < duration;)
        {
            yield return null;
            elapsed += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            m_fadeColor = Color.Lerp(from, to, elapsed / duration);
        }
        m_fade = null;
    }

    /// <summary>Whether a mesh modifier sits beside the graphic, so its mesh must be drawn as built.</summary>
    public bool hasMeshModifier => GetComponent<IMeshModifier>() is not null;

    /// <summary>
    /// The graphic's mesh as a triangle stream in its rect's local space, with the graphic's colour. It is
    /// built again when the vertices are dirty, the rect changed or the graphic's own geometry inputs
    /// changed; every mesh modifier beside the graphic rewrites each build.
    /// </summary>
    public IReadOnlyList<UIVertex> GetMesh()
    {
        var from = (verticesVersion, rectTransform.rect, meshKey);
        if (m_meshBuiltFrom != from)
        {
            m_meshBuiltFrom = from;
            VertexHelper vh = s_vertexHelper;
            vh.Clear();
            OnPopulateMesh(vh);
            foreach (IMeshModifier modifier in GetComponents<IMeshModifier>())
            {
                modifier.ModifyMesh(vh);
            }
            vh.GetUIVertexStream(m_mesh);
            vh.Clear();
        }
        return m_mesh;
    }

    /// <summary>Inputs of the geometry that do not mark the vertices dirty themselves.</summary>
    protected virtual int meshKey => 0;

    /// <summary>Fills the mesh of the graphic: by default one quad over its rect.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = rectTransform.rect;
        AddQuad(vh, UiQuad.Box(r.min, r.max, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), color);
    }

    /// <summary>Adds a quad as two triangles with the given colour.</summary>
    protected static void AddQuad(VertexHelper vh, UiQuad quad, Color color)
    {
        Color32 c = color;
        Span<UIVertex> corners =
        [
            Corner(quad.TopLeft, quad.UvTopLeft, c),
            Corner(quad.TopRight, quad.UvTopRight, c),
            Corner(quad.BottomRight, quad.UvBottomRight, c),
            Corner(quad.BottomLeft, quad.UvBottomLeft, c),
        ];
        vh.AddUIVertexQuad(corners);
    }

    private static UIVertex Corner(System.Numerics.Vector2 position, System.Numerics.Vector2 uv, Color32 color)
    {
        UIVertex v = UIVertex.simpleVert;
        v.position = new System.Numerics.Vector3(position, 0f);
        v.uv0 = new System.Numerics.Vector4(uv, 0f, 0f);
        v.color = color;
        return v;
    }

    internal static void ResetDefaults() => s_defaultMaterial = null;
}
