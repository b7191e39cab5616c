/*
 * Tests the camera's conversions between screen and world, its pixel size and projection, and the
 * lookup of the main camera. The geometry tests call Screen.SetSize first, because the results
 * depend on the screen unless the camera draws into a texture. Screen points carry the distance in
 * front of the camera as their Z. The last test copies a camera rig and checks that references
 * within it point into the copy.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class CameraTests : EngineTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_and_world_points_convert_both_ways(bool orthographic)
    {
        Screen.SetSize(800, 600);
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.orthographic = orthographic;
        camera.transform.position = new Vector3(10, 5, -10);
        camera.transform.rotation = Mathf.Euler(0, 30, 0);

        var screen = new Vector3(200, 450, 25);
        Vector3 world = camera.ScreenToWorldPoint(screen);
        Vector3 back = camera.WorldToScreenPoint(world);
        // Looser than the world comparison below, since these are pixel values in the hundreds
        // that went through the projection twice.
        Assert.True(Vector3.Distance(screen, back) < 1e-2f, $"{screen} -> {world} -> {back}");
        // The middle of an 800 x 600 screen lies on the camera's axis, so depth 7 must land
        // exactly 7 units along forward, in either projection.
        Vector3 centre = camera.ScreenToWorldPoint(new Vector3(400, 300, 7));
        Assert.True(Vector3.Distance(camera.transform.position + camera.transform.forward * 7, centre) < 1e-4f);
    }

    [Theory]
    [InlineData(false, 360, 1280)] // half of the screen's width
    [InlineData(true, 100, 400)] // half of the target texture's width
    public void The_pixel_size_is_the_viewport_share_of_the_screen_or_the_target(bool toTexture, int width, int height)
    {
        Screen.SetSize(720, 1280);
        var camera = new GameObject("cam").AddComponent<Camera>();
        // The viewport is the right half at full height: 720 * 0.5 = 360 pixels of the screen, or
        // 200 * 0.5 = 100 of the texture, which replaces the screen as the reference.
        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        if (toTexture)
        {
            camera.targetTexture = new RenderTexture(200, 400, 0);
        }

        Assert.Equal((width, height), (camera.pixelWidth, camera.pixelHeight));
    }

    [Fact]
    public void The_orthographic_view_spans_twice_its_size_vertically()
    {
        Screen.SetSize(720, 1280);
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.orthographic = true;
        // The size is half the visible height. Half the width follows from the aspect: 6.4 * 720 /
        // 1280 = 3.6.
        camera.orthographicSize = 6.4f;
        Vector3 top = camera.ScreenToWorldPoint(new Vector3(720, 1280, 0));
        Assert.True(Vector3.Distance(new Vector3(3.6f, 6.4f, 0), top) < 1e-4f);
        // Takes the corner through view and projection by hand. After the division by W, the top
        // right of the screen must be 1 on both axes, so the matrices agree with
        // ScreenToWorldPoint.
        Vector4 clip = Vector4.Transform(new Vector4(Vector3.Transform(top, camera.worldToCameraMatrix), 1), camera.projectionMatrix);
        Assert.Equal(1f, clip.X / clip.W, 4);
        Assert.Equal(1f, clip.Y / clip.W, 4);
    }

    [Fact]
    public void Main_is_the_camera_tagged_MainCamera_and_a_rig_copy_keeps_its_overlay_stack()
    {
        var rig = new GameObject("Cameras");
        var main = new GameObject("Main Camera").AddComponent<Camera>();
        main.tag = Tags.MainCamera;
        main.transform.SetParent(rig.transform);
        var ui = new GameObject("UI Camera").AddComponent<Camera>();
        ui.renderType = CameraRenderType.Overlay;
        ui.transform.SetParent(rig.transform);
        main.cameraStack.Add(ui);
        Assert.Same(main, Camera.main);

        GameObject copy = EngineObject.Instantiate(rig);
        // Removed at once, so that Camera.main can find only the copy when it is asked for below.
        EngineObject.DestroyImmediate(rig);

        Camera copiedMain = Camera.main!;
        Assert.Same(copy, copiedMain.transform.parent!.gameObject);
        // The copied stack must hold the copy's own UI camera; an entry still pointing at the
        // original would now refer to a destroyed object.
        Assert.Same(copy.transform.Find("UI Camera")!.GetComponent<Camera>(), Assert.Single(copiedMain.cameraStack));
    }
}
