using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A view of the scene: orthographic or perspective, drawn into the screen or a render texture.
/// Camera space looks along the object's +Z with +Y up. Base cameras draw in order of
/// <see cref="depth"/>; each draws its overlay cameras (<see cref="cameraStack"/>) on top, in list order.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField]
    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    [SerializeField]
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    [SerializeField]
    public float fieldOfView { get; set; } = 60f;

    [SerializeField]
    public float nearClipPlane { get; set; } = 0.3f;

    [SerializeField]
    public float farClipPlane { get; set; } = 1000f;

    [SerializeField]
    public float depth { get; set; }

    [SerializeField]
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    [SerializeField]
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Layers drawn, one bit per layer; -1 is all.</summary>
    [SerializeField]
    public int cullingMask { get; set; } = -1;

    /// <summary>The viewport as fractions of the target (0, 0, 1, 1 is all of it).</summary>
    [SerializeField]
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    [SerializeField]
    public RenderTexture? targetTexture { get; set; }

    [SerializeField]
    public CameraRenderType renderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn after this base camera, in order.</summary>
    [SerializeField]
    public List<Camera> cameraStack { get; set; } = new();

    /// <summary>The first enabled, active camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera camera in allCameras)
            {
                if (camera.CompareTag(Tags.MainCamera))
                {
                    return camera;
                }
            }
            return null;
        }
    }

    /// <summary>The enabled cameras on active objects, in scene order.</summary>
    public static Camera[] allCameras => FindObjectsOfType<Camera>();

    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            (int w, int h) = targetTexture is { } t ? (t.width, t.height) : (Screen.width, Screen.height);
            return new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }

    public float aspect => pixelHeight == 0 ? 1f : pixelRect.width / pixelRect.height;

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale is ignored).</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));

    /// <summary>Camera space to clip space: x and y from -1 to 1 (y up) across the view, depth from 0 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float yScale = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
            return new Matrix4x4(
                yScale / aspect, 0, 0, 0,
                0, yScale, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>Draws the camera into its target texture now, outside the frame's drawing; nothing without a target.</summary>
    public void Render()
    {
        if (targetTexture is not { } target)
        {
            return;
        }
        target.Create();
        Graphics.backend.Render(this);
        target.MarkChanged();
    }

    /// <summary>A screen point (pixels; z is the distance in front of the camera) in the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        Rect r = pixelRect;
        var viewport = new Vector3((position.X - r.x) / r.width, (position.Y - r.y) / r.height, position.Z);
        return ViewportToWorldPoint(viewport);
    }

    /// <summary>A world point on the screen (pixels), with z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        Rect r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        (float halfWidth, float halfHeight) = HalfExtents(position.Z);
        var local = new Vector3((position.X * 2f - 1f) * halfWidth, (position.Y * 2f - 1f) * halfHeight, position.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 local = Vector3.Transform(position - transform.position, Quaternion.Inverse(transform.rotation));
        (float halfWidth, float halfHeight) = HalfExtents(local.Z);
        if (halfWidth == 0f || halfHeight == 0f)
        {
            return new Vector3(0.5f, 0.5f, local.Z);
        }
        return new Vector3(local.X / halfWidth * 0.5f + 0.5f, local.Y / halfHeight * 0.5f + 0.5f, local.Z);
    }

    private (float halfWidth, float halfHeight) HalfExtents(float distance)
    {
        float halfHeight = orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        return (halfHeight * aspect, halfHeight);
    }
}
