namespace Brimvale.Engine.UI;

/// <summary>
/// Base of UI elements that draw into their rect: colour, material and whether they catch pointer
/// rays. The renderer builds each graphic's geometry from its properties and rebuilds it when
/// <see cref="verticesVersion"/> changes.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : MonoBehaviour
{
    private static Material? s_defaultMaterial;
    private Color m_color = Color.white;
    private Material? m_material;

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

    internal static void ResetDefaults() => s_defaultMaterial = null;
}
