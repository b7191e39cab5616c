using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Script;

namespace Brimvale.Map;

/// <summary>
/// A scratch card: strokes of the primary pointer paint a round, soft-edged brush into the alpha of a
/// mask the size of the image, which the image's material receives as "_RendTex" (its shader hides the
/// cover where the mask is rubbed). Presses and releases reach the scripts; when enough is scratched is
/// theirs to judge.
/// </summary>
public class ColorEraser : MonoBehaviour
{
    public const string TAG_CANVAS_UI = "TAG_CANVAS_UI";
    public const string MASK_PROPERTY = "_RendTex";
    public const string SCRATCH_SHADER = "UI/Scratch";

    public Image? image;

    /// <summary>Brush rays per stamp, 1 to 360.</summary>
    public int segments = 360;

    /// <summary>Soft-edge divisor; 0 or less gives a hard brush.</summary>
    public int edge = 2;

    /// <summary>Brush radius in mask pixels.</summary>
    public int brushScale = 8;

    public bool interactable = true;

    public Texture2D? texRender;
    public RectTransform? mRectTransform;
    public Canvas? canvas;

    // Ray directions of the last stamp's segment count, so a stamp does no trigonometry.
    private Vector2[] m_rays = [];

    private Vector2 lastPos;
    private Vector2 penultPos;
    private bool twoPoints;

    /// <summary>The key of this eraser's events.</summary>
    public int GetPointerClickCode() => GetHashCode();

    /// <summary>
    /// The points of a quadratic curve from <paramref name="mid"/> to <paramref name="end"/> with
    /// <paramref name="start"/> as its control point: mid, segments − 1 points between, end.
    /// </summary>
    public Vector2[] Beizier(Vector2 start, Vector2 mid, Vector2 end, int segments)
    {
        segments = Math.Max(segments, 1);
        var points = new Vector2[segments + 1];
        points[0] = mid;
        for (int k = 1; k < segments; k++)
        {
            float t = (float)k / segments;
            points[k] = end * t * t + mid * (1 - t) * (1 - t) + start * 2 * t * (1 - t);
        }
        points[segments] = end;
        return points;
    }

    protected override void Awake()
    {
        mRectTransform = (RectTransform)transform;
        // A scene whose UI canvas carries no tag still converts through the canvas the card is drawn on.
        canvas = GameObject.FindWithTag(TAG_CANVAS_UI)?.GetComponent<Canvas>() ?? GetComponentInParent<Canvas>()?.rootCanvas;
    }

    protected override void Start()
    {
        image = GetComponent<Image>();
        // Without a material of its own the mask would reach no shader: give the image the scratch one.
        if (image is { material: null })
        {
            image.material = new Material(Shader.Find(SCRATCH_SHADER)!) { name = SCRATCH_SHADER };
        }
        Rect rect = mRectTransform!.rect;
        texRender = new Texture2D(Math.Max(1, (int)rect.width), Math.Max(1, (int)rect.height), TextureFormat.ARGB32, true) { name = "ScratchMask" };
        Span<Color32> pixels = texRender.pixelData;
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i].a = 0;
        }
        Upload();
    }

    protected override void Update()
    {
        if (!interactable)
        {
            return;
        }
        var position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0))
        {
            penultPos = position;
            XLuaManager.Instance.DispathcLuaEvent(GetPointerClickCode() + "down");
        }
        else if (Input.GetMouseButton(0))
        {
            Stroke(position);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            twoPoints = false;
            XLuaManager.Instance.DispathcLuaEvent(GetPointerClickCode());
        }
    }

    private void Stroke(Vector2 p)
    {
        if (twoPoints && Vector2.Distance(p, lastPos) > 0.5f)
        {
            int n = (int)(Vector2.Distance(p, lastPos) / brushScale / 1.2f);
            if (n < 2)
            {
                n = 1;
            }
            Vector2[] points = Beizier(penultPos, lastPos, p, n);
            foreach (Vector2 point in points)
            {
                Stamp(point);
            }
            lastPos = p;
            penultPos = points[^2];
        }
        else
        {
            twoPoints = true;
            lastPos = p;
            Stamp(p);
        }
    }

    private void Stamp(Vector2 screenPoint)
    {
        if (texRender is null || mRectTransform is null)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(mRectTransform, screenPoint, canvas?.worldCamera, out Vector2 local))
        {
            local = Vector2.Zero;
        }
        int w = texRender.width, h = texRender.height;
        float cx = local.X + w / 2 - brushScale / 2 + brushScale / 2f;
        float cy = local.Y + h / 2 - brushScale / 2 + brushScale / 2f;
        int soft = edge >= 1 ? brushScale / edge : 0;
        Span<Color32> pixels = texRender.pixelData;
        Vector2[] rays = Rays();
        for (int i = 0; i < rays.Length; i++)
        {
            (float cos, float sin) = (rays[i].X, rays[i].Y);
            for (int j = 0; j < brushScale; j++)
            {
                int px = (int)(cx + cos * j), py = (int)(cy + sin * j);
                if (px < 0 || py < 0 || px >= w || py >= h)
                {
                    continue;
                }
                ref Color32 pixel = ref pixels[py * w + px];
                float m = pixel.a / 255f;
                if (Math.Abs(m - 1f) <= 1e-6f)
                {
                    continue;
                }
                float t = soft > 0 && j > soft * (edge - 1) ? (float)(brushScale - j) / soft : 1f;
                // A partly rubbed pixel keeps its value against another partial one; a full value always wins.
                if (t > 0f && t < 1f && m > 0f && m < 1f)
                {
                    continue;
                }
                pixel.a = (byte)Math.Round(Math.Clamp(t, 0f, 1f) * 255f);
            }
        }
        Upload();
    }

    /// <summary>segments + 1 directions: the last repeats the first.</summary>
    private Vector2[] Rays()
    {
        int count = Math.Max(segments, 1) + 1;
        if (m_rays.Length != count)
        {
            m_rays = new Vector2[count];
            for (int i = 0; i < count; i++)
            {
                double angle = 2 * Math.PI * i / (count - 1);
                m_rays[i] = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
            }
        }
        return m_rays;
    }

    private void Upload()
    {
        texRender!.Apply();
        image?.material?.SetTexture(MASK_PROPERTY, texRender);
    }
}
