/*
 * Tests rendering to textures without a window: Camera.Render called outside a frame, and the size
 * check of Graphics.CopyTexture. PixelOf reads a target back so that its colour can be compared.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Rendering;

public sealed class CameraRenderTests : EngineTest
{
    /// <summary>
    /// ReadPixels takes its data from the active render texture, so rt is made active for the read
    /// and the static setting is put back to null afterwards.
    /// </summary>
    private static Color32 PixelOf(RenderTexture rt)
    {
        var read = new Texture2D(rt.width, rt.height);
        RenderTexture.active = rt;
        read.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = null;
        return read.GetPixel(0, 0);
    }

    [Theory]
    [InlineData(CameraClearFlags.SolidColor, true)]
    [InlineData(CameraClearFlags.Depth, false)]
    public void Rendering_a_camera_outside_the_frame_clears_its_target_without_a_window(CameraClearFlags flags, bool cleared)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        (camera.clearFlags, camera.backgroundColor) = (flags, Color.green);
        var target = new RenderTexture(2, 2, 0);
        camera.targetTexture = target;
        // With the Depth flag the colour stays (0, 0, 0, 0), so the pixel alone could not show
        // that Render ran; the rising count does.
        uint before = target.updateCount;

        camera.Render();

        Assert.Equal(cleared ? new Color32(0, 255, 0, 255) : new Color32(0, 0, 0, 0), PixelOf(target));
        Assert.True(target.updateCount > before);
    }

    [Fact]
    public void Copies_need_render_textures_of_one_size()
    {
        // The heights agree, so a difference in width alone is enough to be refused.
        var error = Assert.Throws<ArgumentException>(() => Graphics.CopyTexture(new RenderTexture(2, 2, 0), new RenderTexture(4, 2, 0)));
        Assert.Contains("2 x 2 into 4 x 2", error.Message);
    }
}
