using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Screen points and UI rects. The camera is the one that draws the rect's canvas; null means a
/// canvas drawn over the screen, where world units are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        Vector3 screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The point of the rect's plane under a screen point; false when the view ray runs along the plane or away from it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        (Vector3 origin, Vector3 direction) = ScreenPointToRay(camera, screenPoint);
        Vector3 normal = rect.forward;
        float along = Vector3.Dot(direction, normal);
        if (MathF.Abs(along) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }
        float distance = Vector3.Dot(rect.position - origin, normal) / along;
        worldPoint = origin + direction * distance;
        return camera is null || distance >= 0f;
    }

    /// <summary>A screen point in the rect's local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out Vector3 world))
        {
            localPoint = default;
            return false;
        }
        Vector3 local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out Vector2 local) && rect.rect.Contains(local);

    /// <summary>The view ray through a screen point: from the screen along +z without a camera.</summary>
    internal static (Vector3 origin, Vector3 direction) ScreenPointToRay(Camera? camera, Vector2 screenPoint)
    {
        if (camera is null)
        {
            return (new Vector3(screenPoint, 0f), Vector3.UnitZ);
        }
        if (camera.orthographic)
        {
            return (camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f)), camera.transform.forward);
        }
        Vector3 origin = camera.transform.position;
        return (origin, Vector3.Normalize(camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f)) - origin));
    }
}
