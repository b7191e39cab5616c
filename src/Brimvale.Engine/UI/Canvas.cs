using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine;

/// <summary>
/// The root of a UI tree. A root canvas in a screen-space mode sizes its rect transform to the
/// screen (divided by the scale factor, which a <see cref="CanvasScaler"/> sets) once a frame after
/// LateUpdate: over the screen in pixels, or in front of <see cref="worldCamera"/> at
/// <see cref="planeDistance"/>, filling its view.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : MonoBehaviour
{
    private static readonly List<Canvas> s_enabled = new();
    private int m_sortingLayerId = SortingLayer.DEFAULT_ID;

    [SerializeField]
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    [SerializeField]
    public Camera? worldCamera { get; set; }

    [SerializeField]
    public float planeDistance { get; set; } = 100f;

    [SerializeField]
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(m_sortingLayerId);
        set => m_sortingLayerId = SortingLayer.NameToIDOrDefault(value, this);
    }

    public int sortingLayerID
    {
        get => m_sortingLayerId;
        set => m_sortingLayerId = value;
    }

    [SerializeField]
    public int sortingOrder { get; set; }

    /// <summary>For a nested canvas: sort by its own layer and order instead of its parent's.</summary>
    [SerializeField]
    public bool overrideSorting { get; set; }

    [SerializeField]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The extra vertex channels this canvas hands to the shaders of its graphics.</summary>
    public AdditionalCanvasShaderChannels additionalShaderChannels { get; set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor { get; set; } = 1f;

    public bool isRootCanvas => transform.parent?.GetComponentInParent<Canvas>() is null;

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = transform.parent; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is { } c)
                {
                    root = c;
                }
            }
            return root;
        }
    }

    /// <summary>Lays out the root canvases now instead of at the end of the frame's updates.</summary>
    public static void ForceUpdateCanvases() => UpdateCanvases();

    internal static void UpdateCanvases()
    {
        for (int i = 0; i < s_enabled.Count; i++)
        {
            Canvas canvas = s_enabled[i];
            if (canvas.renderMode != RenderMode.WorldSpace && canvas.isRootCanvas)
            {
                canvas.FitToScreen();
            }
        }
    }

    internal static void ResetAll() => s_enabled.Clear();

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        if (renderMode != RenderMode.WorldSpace && isRootCanvas)
        {
            FitToScreen();
        }
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    private void FitToScreen()
    {
        if (transform is not RectTransform rt)
        {
            return;
        }
        Camera? camera = renderMode == RenderMode.ScreenSpaceCamera ? worldCamera : null;
        (int w, int h) = camera?.targetTexture is { } target ? (target.width, target.height) : (Screen.width, Screen.height);
        if (GetComponent<CanvasScaler>() is { enabled: true } scaler)
        {
            scaleFactor = scaler.ComputeScaleFactor(w, h);
        }
        float scale = scaleFactor > 0f ? scaleFactor : 1f;
        Update(rt, rt.anchorMin, Vector2.Zero, static (r, v) => r.anchorMin = v);
        Update(rt, rt.anchorMax, Vector2.Zero, static (r, v) => r.anchorMax = v);
        Update(rt, rt.pivot, new Vector2(0.5f, 0.5f), static (r, v) => r.pivot = v);
        Update(rt, rt.sizeDelta, new Vector2(w / scale, h / scale), static (r, v) => r.sizeDelta = v);
        if (camera is null)
        {
            Update(rt, rt.localRotation, Quaternion.Identity, static (r, v) => r.localRotation = v);
            Update(rt, rt.localScale, new Vector3(scale), static (r, v) => r.localScale = v);
            Update(rt, rt.position, new Vector3(w / 2f, h / 2f, 0f), static (r, v) => r.position = v);
            return;
        }
        float visibleHeight = camera.orthographic
            ? camera.orthographicSize * 2f
            : 2f * planeDistance * MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad / 2f);
        float worldPerUnit = visibleHeight / (h / scale);
        Transform view = camera.transform;
        Update(rt, rt.rotation, view.rotation, static (r, v) => r.rotation = v);
        Update(rt, rt.position, view.position + view.forward * planeDistance, static (r, v) => r.position = v);
        Update(rt, rt.localScale, new Vector3(worldPerUnit), static (r, v) => r.localScale = v);
    }

    // Only write what changed: every write marks the whole UI tree's matrices stale. The setters
    // are static lambdas, so laying out a canvas each frame allocates nothing.
    private static void Update<T>(RectTransform rt, T current, T wanted, Action<RectTransform, T> set) where T : IEquatable<T>
    {
        if (!current.Equals(wanted))
        {
            set(rt, wanted);
        }
    }
}
