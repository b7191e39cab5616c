/*
 * Exercises the paths that read pictures back into the engine's own textures, and two drawing
 * rules for labels and sprites. WithGpu moves work onto the graphics thread and installs the
 * renderer's backend first, so that the capture and copy helpers run against the GPU. The
 * remaining tests use the inherited Render and sample its pixels.
 */
using System.Numerics;
using Brimvale.Engine.Desktop.Rendering;
using Brimvale.Engine.UI;
using Brimvale.Script;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using EngineColor = Brimvale.Engine.Color;
using EngineTexture2D = Brimvale.Engine.Texture2D;

/// <summary>Camera capture and render-texture copies through the GPU backend, labels over everything, and renderers in no rendering layer.</summary>
public sealed class CaptureRenderingTests : RenderTest
{
    private const int SIZE = 100;

    private static T WithGpu<T>(Func<SceneRenderer, T> work) => OnGraphicsThread(renderer =>
    {
        Graphics.backend = renderer.Backend;
        return work(renderer);
    });

    [Fact]
    public void A_captured_camera_gives_its_picture_at_the_rectangle_size_and_keeps_no_target()
    {
        var camera = OrthoCamera(EngineColor.blue);
        SpriteAt(EngineColor.red, Vector3.Zero, pixels: 50); // 5 units: half of the 10-unit view
        // Capture bypasses Render, so the test sizes the screen and runs the frame itself.
        Screen.SetSize(SIZE, SIZE);
        FrameLoop.RunFrame(1f / 60f);

        EngineTexture2D shot = WithGpu(_ => UnityHelper.CaptureCamera(camera, new Rect(0, 0, 40, 40)));

        Assert.Equal((40, 40), (shot.width, shot.height));
        // 40 pixels for 10 units is 4 per unit, so the sprite covers 10..30 on both axes: (20, 20)
        // is inside and (2, 37) shows the background.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)shot.GetPixel(20, 20));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)shot.GetPixel(2, 37));
        Assert.Null(camera.targetTexture);
        Assert.Null(RenderTexture.active);
    }

    [Fact]
    public void A_copied_render_texture_holds_the_drawn_pixels()
    {
        var camera = OrthoCamera(EngineColor.green);
        camera.targetTexture = new RenderTexture(8, 8, 0);
        // Called to make the camera draw into its target; the returned screen pixels are not
        // needed.
        Render(SIZE, SIZE);

        EngineTexture2D read = WithGpu(renderer =>
        {
            RenderTexture copy = UnityHelper.CopyRenderTexture(camera.targetTexture!);
            var into = new EngineTexture2D(8, 8);
            renderer.Backend.ReadPixels(copy, new Rect(0, 0, 8, 8), into, 0, 0);
            return into;
        });

        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)read.GetPixel(4, 4));
    }

    private sealed class GreenLabel : MonoBehaviour
    {
        protected override void OnGUI() => GUI.Label(new Rect(0, 0, 100, 60), "<color=#00ff00><size=40>WWW</size></color>");
    }

    [Fact]
    public void Immediate_mode_labels_draw_over_the_topmost_canvas()
    {
        Canvas canvas = OverlayCanvas(sortingOrder: 30000);
        Element<Image>(canvas, 0, 0, SIZE, SIZE, "Cover").color = EngineColor.red;
        new GameObject("Overlay").AddComponent<GreenLabel>();

        Pixels pixels = Render(SIZE, SIZE);

        // GUI rects count y from the top, so this area is the label's own. Asking for low red
        // keeps the cover out of the count.
        Assert.True(pixels.Count(new Microsoft.Xna.Framework.Rectangle(0, 0, 100, 60), p => p.G > 200 && p.R < 60) > 50, "green glyphs in the label's place");
        Assert.True(Near(pixels[50, 90], EngineColor.red));
    }

    [Fact]
    public void A_sprite_in_no_rendering_layer_is_not_drawn()
    {
        OrthoCamera(EngineColor.black);
        SpriteAt(EngineColor.red, new Vector3(-2, 0, 0));
        SpriteAt(EngineColor.green, new Vector3(2, 0, 0)).renderingLayerMask = 0;

        Pixels pixels = Render(SIZE, SIZE);

        // At 10 pixels per unit, x = -2 lands on column 50 - 20 = 30 and x = 2 on column 70.
        Assert.True(Near(pixels[30, 50], EngineColor.red));
        Assert.True(Near(pixels[70, 50], EngineColor.black));
    }
}
