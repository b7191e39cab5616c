using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Map;
using Brimvale.Services;

namespace Brimvale.Script;

public static partial class UnityHelper
{
    public const uint IGNORED_RENDERING_LAYERS = 0;
    public const uint SHOWN_RENDERING_LAYERS = 2;

    /// <summary>Every sprite renderer in the object's active tree shares <paramref name="mat"/>; nothing when either is none.</summary>
    public static void SetSpriteRenderersMaterial(GameObject? go, Material? mat)
    {
        if (go is null || !go || mat is null || !mat)
        {
            return;
        }
        foreach (SpriteRenderer renderer in go.GetComponentsInChildren<SpriteRenderer>())
        {
            renderer.sharedMaterial = mat;
        }
    }

    /// <summary>Every sprite renderer in the object's active tree gets a material of its own with the shader of that name.</summary>
    public static void SetSpriteRenderMaterialByShaderName(GameObject? go, string? shaderName) => SetMaterialsByShaderName<SpriteRenderer>(go, shaderName);

    /// <summary>A copy of the render texture: same size, depth and format, same pixels.</summary>
    public static RenderTexture CopyRenderTexture(RenderTexture sourceRenderTexture)
    {
        ArgumentNullException.ThrowIfNull(sourceRenderTexture);
        var copy = new RenderTexture(sourceRenderTexture.width, sourceRenderTexture.height, sourceRenderTexture.depth, sourceRenderTexture.format);
        Graphics.CopyTexture(sourceRenderTexture, copy);
        return copy;
    }

    public static void ReleaseRenderTexture(RenderTexture sourceRenderTexture)
    {
        ArgumentNullException.ThrowIfNull(sourceRenderTexture);
        sourceRenderTexture.Release();
    }

    /// <summary>Every active layout group under <paramref name="root"/> lays out its rect now.</summary>
    public static void ForceRebuildLayoutImmediate(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // A rebuild takes in a group's whole tree, so the outermost groups under the root are enough.
        foreach (LayoutGroup group in root.GetComponentsInChildren<LayoutGroup>())
        {
            if (!HasGroupAbove(group.transform, root))
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(group.rectTransform);
            }
        }
    }

    private static bool HasGroupAbove(Transform t, Transform root)
    {
        for (Transform? p = t == root ? null : t.parent; p is not null; p = p == root ? null : p.parent)
        {
            if (p.GetComponent<LayoutGroup>() is { } group && group.isActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// What the camera sees, rendered once at the rectangle's size and read into a new texture. The
    /// camera keeps the target it had before. A rectangle reaching past the rendered size reads only
    /// the part that overlaps.
    /// </summary>
    public static Texture2D CaptureCamera(Camera camera, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        int width = (int)rect.width, height = (int)rect.height;
        var target = new RenderTexture(width, height, 24);
        RenderTexture? previousTarget = camera.targetTexture;
        camera.targetTexture = target;
        camera.Render();
        RenderTexture.active = target;
        var shot = new Texture2D(width, height, TextureFormat.ARGB32, false);
        Rect inside = Rect.MinMaxRect(Math.Max(0f, rect.x), Math.Max(0f, rect.y), Math.Min(width, rect.xMax), Math.Min(height, rect.yMax));
        if (inside.width < rect.width || inside.height < rect.height)
        {
            Debug.LogWarning($"CaptureCamera: the rectangle {rect} reaches past the {width} x {height} capture; only the overlap is read.");
        }
        if (inside.width > 0f && inside.height > 0f)
        {
            shot.ReadPixels(inside, (int)(inside.x - rect.x), (int)(inside.y - rect.y));
        }
        shot.Apply();
        camera.targetTexture = previousTarget;
        RenderTexture.active = null;
        EngineObject.Destroy(target);
        return shot;
    }

    /// <summary>Writes the texture as a PNG file to folderPath/fileName (the folder is made when missing); failures are logged, never raised.</summary>
    public static void SaveTexture(string folderPath, string fileName, Texture2D? texture)
    {
        if (texture is null || !texture)
        {
            Debug.LogError($"SaveTexture: there is no texture to write to {folderPath}/{fileName}.");
            return;
        }
        FileHelper.SafeWriteAllBytes(folderPath + "/" + fileName, texture.EncodeToPNG());
    }

    /// <summary>
    /// Takes an object's tree (inactive parts too) out of drawing and touch, or puts it back: its
    /// renderers and UI followers get rendering-layer mask 0 (drawn by nothing, UI hidden) or 2, and
    /// its 2D regions are disabled or enabled.
    /// </summary>
    public static void IgnoreRenderer(GameObject? go, bool isIgnore)
    {
        if (go is null || !go)
        {
            return;
        }
        uint mask = isIgnore ? IGNORED_RENDERING_LAYERS : SHOWN_RENDERING_LAYERS;
        foreach (Transform t in go.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            foreach (Renderer renderer in t.GetComponents<Renderer>())
            {
                renderer.renderingLayerMask = mask;
            }
            foreach (Collider2D region in t.GetComponents<Collider2D>())
            {
                region.enabled = !isIgnore;
            }
            if (t.GetComponent<UIFollowEntity>() is { } follower)
            {
                follower.renderingLayerMask = mask;
            }
        }
    }

    /// <summary>
    /// Switches world rendering on or off under full-screen UI: on, the UI camera draws as an
    /// overlay of the main camera and <paramref name="bg"/> is drawn by the main camera; off, the UI
    /// camera draws alone, <paramref name="bg"/> with it, and the main camera's object is inactive.
    /// </summary>
    public static void EnableMainCameara(Camera? mainCam, Camera? uiCam, Canvas? bg, bool enable)
    {
        if (mainCam is null || !mainCam || uiCam is null || !uiCam)
        {
            return;
        }
        if (enable)
        {
            if (!mainCam.cameraStack.Contains(uiCam))
            {
                mainCam.cameraStack.Add(uiCam);
            }
            uiCam.renderType = CameraRenderType.Overlay;
        }
        else
        {
            mainCam.cameraStack.Remove(uiCam);
            uiCam.renderType = CameraRenderType.Base;
        }
        if (bg is not null && bg)
        {
            bg.worldCamera = enable ? mainCam : uiCam;
        }
        mainCam.gameObject.SetActive(enable);
    }

    private static void SetMaterialsByShaderName<T>(GameObject? go, string? shaderName) where T : Renderer
    {
        if (go is null || !go || string.IsNullOrEmpty(shaderName))
        {
            return;
        }
        if (Shader.Find(shaderName) is not { } shader)
        {
            Debug.LogWarning($"There is no shader named \"{shaderName}\"; the renderers of '{go.name}' keep their materials.");
            return;
        }
        foreach (T renderer in go.GetComponentsInChildren<T>())
        {
            renderer.sharedMaterial = new Material(shader);
        }
    }
}
