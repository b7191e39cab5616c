using System.Numerics;
using Brimvale.Engine;
using Brimvale.Map;

namespace Brimvale.Game.Tests.Scene;

/// <summary>
/// A home-map camera as the scene sets it up: an orthographic camera 20 units behind a focus entity that
/// carries a box region, over a map region, and fingers that tests put down and move frame by frame.
/// The screen is 720 x 1280 at 96 dpi, so one inch of finger travel is 96 pixels.
/// </summary>
internal sealed class MapCamera
{
    public MapCamera(Vector2 mapSize, Vector3? focus = null, float distance = 20f)
    {
        var mapObject = new GameObject("Map");
        Map = mapObject.AddComponent<BoxCollider2D>();
        Map.size = mapSize;
        FocusEntity = new GameObject("Focus");
        FocusEntity.transform.position = focus ?? Vector3.Zero;
        FocusEntity.AddComponent<BoxCollider2D>();
        var cameraObject = new GameObject("MapCamera");
        cameraObject.transform.position = FocusEntity.transform.position + new Vector3(0f, 0f, -distance);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = distance;
        Manager = cameraObject.AddComponent<CameraManager>();
        Manager.m_entity = FocusEntity;
        Manager.m_bounds = Map;
    }

    public BoxCollider2D Map { get; }

    public GameObject FocusEntity { get; }

    public Camera Camera { get; }

    public CameraManager Manager { get; }

    public Vector3 Focus => FocusEntity.transform.position;

    public float Distance => Manager.Offset.Length();

    public static void Frame() => FrameLoop.RunFrame(1f / 60f);

    public static void Touch(int finger, float x, float y) => Input.feed.Touch(finger, new Vector2(x, y));

    public static void Lift(int finger) => Input.feed.Release(finger);

    /// <summary>Two fingers on a line at y 600, then a frame.</summary>
    public static void Pinch(float first, float second)
    {
        Touch(0, first, 600);
        Touch(1, second, 600);
        Frame();
    }
}
