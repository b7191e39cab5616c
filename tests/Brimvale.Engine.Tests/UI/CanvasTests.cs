/*
 * Checks the size and scale of canvases and the mapping between screen points and rectangles on
 * them. The scaler's factor is computed directly from given sizes. The other tests set the screen
 * size, build a canvas, run one frame and then read the layout. Overlay canvases have world units
 * equal to screen pixels, while camera canvases are placed in the camera's view.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class CanvasTests : EngineTest
{
    [Theory]
    [InlineData(1080, 1920, 0f, 1.5f)]
    [InlineData(1080, 1920, 1f, 1.5f)]
    [InlineData(1440, 1920, 0f, 2f)]
    [InlineData(1440, 1920, 1f, 1.5f)]
    [InlineData(1440, 1920, 0.5f, 1.7320508f)]
    public void The_scaler_matches_width_height_or_a_blend(int width, int height, float match, float expected)
    {
        // For 1440 by 1920 the width ratio is 1440 / 720 = 2 and the height ratio 1920 / 1280 =
        // 1.5. Match 0 takes the first and 1 the second; 0.5 gives the square root of 2 * 1.5,
        // about 1.732, and not the plain average of 1.75.
        var scaler = new GameObject("c").AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(width, height), 4);
    }

    [Fact]
    public void A_screen_space_canvas_covers_the_screen_in_canvas_units()
    {
        Screen.SetSize(1080, 1920);
        var go = new GameObject("UICanvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720, 1280);
        var child = new GameObject("full").AddComponent<RectTransform>();
        child.SetParent(go.transform, false);
        // Anchors on the parent's corners with no extra size make the child cover the whole
        // canvas.
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        child.sizeDelta = Vector2.Zero;

        engine.RunFrame();

        Assert.Equal(1.5f, canvas.scaleFactor);
        // The rect is in canvas units around a centred pivot, while the world corners below are in
        // pixels: 720 * 1.5 = 1080.
        Assert.Equal(new Rect(-360, -640, 720, 1280), child.rect);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(1080, 1920, 0), corners[2]);
    }

    [Fact]
    public void A_camera_canvas_fills_the_cameras_view_at_its_plane_distance()
    {
        Screen.SetSize(720, 1280);
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.orthographic = true;
        // This is half the view's height, so half the width is 6.4 * 720 / 1280 = 3.6.
        camera.orthographicSize = 6.4f;
        var canvas = new GameObject("c").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 10f;
        engine.RunFrame();
        var corners = new Vector3[4];
        ((RectTransform)canvas.transform).GetWorldCorners(corners);
        Assert.True(Vector3.Distance(new Vector3(-3.6f, -6.4f, 10), corners[0]) < 1e-4f, corners[0].ToString());
        Assert.True(Vector3.Distance(new Vector3(3.6f, 6.4f, 10), corners[2]) < 1e-4f, corners[2].ToString());
        // Corner 1 is the top left; zeroing its X gives the middle of the top edge, which lands at
        // pixel (360, 1280) with the camera distance 10 as z.
        Assert.True(Vector3.Distance(new Vector3(360, 1280, 10), camera.WorldToScreenPoint(corners[1] * new Vector3(0, 1, 1))) < 1e-3f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Screen_points_map_into_a_rect_of_an_overlay_or_camera_canvas(bool withCamera, bool orthographic)
    {
        Screen.SetSize(720, 1280);
        var canvas = new GameObject("c").AddComponent<Canvas>();
        // Stays null for the overlay case, and the utility calls below take it as it is.
        Camera? camera = null;
        if (withCamera)
        {
            camera = new GameObject("cam").AddComponent<Camera>();
            camera.orthographic = orthographic;
            camera.orthographicSize = 6.4f;
            // A camera away from the origin would reveal a mapping that leaves out its position.
            camera.transform.position = new Vector3(1, 2, -20);
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = camera;
        }
        var button = new GameObject("button").AddComponent<RectTransform>();
        button.SetParent(canvas.transform, false);
        // Anchors and pivot at the bottom left make the button span x 100 to 150 and y 200 to 240
        // in pixels, as the canvas has no scaler.
        button.anchorMin = button.anchorMax = new Vector2(0, 0);
        button.pivot = new Vector2(0, 0);
        button.anchoredPosition = new Vector2(100, 200);
        button.sizeDelta = new Vector2(50, 40);
        engine.RunFrame();

        // Local points count from the pivot: 110 - 100 = 10 and 230 - 200 = 30.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(button, new Vector2(110, 230), camera, out Vector2 local));
        Assert.True(Vector2.Distance(new Vector2(10, 30), local) < 1e-2f, local.ToString());
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(button, new Vector2(149, 239), camera));
        // One pixel past the right edge at 150.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(button, new Vector2(151, 220), camera));
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(camera, button.TransformPoint(new Vector3(25, 20, 0)));
        Assert.True(Vector2.Distance(new Vector2(125, 220), screen) < 1e-2f, screen.ToString());
    }
}
