/*
 * Renders whole scenes of cameras and sprites and checks which colour ends up where. The tests
 * cover placement, sorting, camera stacking, viewports, render textures, texture upload, blending
 * and flipping. They share no state of their own: each builds its scene through the RenderTest
 * helpers, calls Render, and samples pixels chosen so that a wrong order or position gives a
 * different colour. World x = -2 and x = 2 are columns 30 and 70.
 */
using System.Numerics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using EngineColor = Brimvale.Engine.Color;
using EngineTexture2D = Brimvale.Engine.Texture2D;

public sealed class SceneRendererTests : RenderTest
{
    // A 100 x 100 screen over an orthographic camera of size 5: 10 pixels per world unit, origin in the middle.
    private const int SIZE = 100;

    [Fact]
    public void A_sprite_is_drawn_where_the_camera_sees_it()
    {
        OrthoCamera(EngineColor.blue);
        SpriteAt(EngineColor.red, new Vector3(2, 1, 0)); // one unit square at (2, 1): pixels 65..75 across, 35..45 down

        var pixels = Render(SIZE, SIZE);

        Assert.Equal(new Rectangle(65, 35, 10, 10), pixels.Bounds(c => c.R > 200 && c.B < 50));
        Assert.True(Near(pixels[5, 5], EngineColor.blue));
    }

    [Fact]
    public void Sorting_layer_then_order_in_layer_decide_what_is_on_top_not_hierarchy()
    {
        OrthoCamera(EngineColor.black);
        // Layers are listed from back to front. Front comes after Default, so green with order 5
        // beats red with order 9.
        SortingLayer.Define("Default", "Front", "UI");
        SpriteAt(EngineColor.green, new Vector3(-2, 0, 0), order: 5, layer: "Front");
        SpriteAt(EngineColor.red, new Vector3(-2, 0, 0), order: 9); // higher order, lower layer: below
        SpriteAt(EngineColor.blue, new Vector3(2, 0, 0), order: 2);
        SpriteAt(EngineColor.red, new Vector3(2, 0, 0), order: 1); // later in the hierarchy, lower order: below

        var pixels = Render(SIZE, SIZE);

        Assert.True(Near(pixels[30, 50], EngineColor.green));
        Assert.True(Near(pixels[70, 50], EngineColor.blue));
    }

    [Fact]
    public void Equal_sort_keys_keep_hierarchy_order_and_nearer_sprites_cover_farther_ones()
    {
        OrthoCamera(EngineColor.black);
        SpriteAt(EngineColor.red, new Vector3(-2, 0, 0));
        // Same place, layer and order as the red one, so its later place in the hierarchy alone
        // puts it on top.
        SpriteAt(EngineColor.green, new Vector3(-2, 0, 0));
        // Created before the blue one, so hierarchy order would hide it; its smaller z has to
        // decide first.
        SpriteAt(EngineColor.red, new Vector3(2, 0, -1)); // nearer the camera
        SpriteAt(EngineColor.blue, new Vector3(2, 0, 1));

        var pixels = Render(SIZE, SIZE);

        Assert.True(Near(pixels[30, 50], EngineColor.green));
        Assert.True(Near(pixels[70, 50], EngineColor.red));
    }

    [Fact]
    public void An_overlay_camera_draws_its_layers_over_the_base_camera_without_clearing()
    {
        var baseCamera = OrthoCamera(EngineColor.blue);
        // Bits of the culling mask are object layers: the base camera sees layer 0, the overlay
        // layer 8, so neither draws the other's sprite.
        baseCamera.cullingMask = 1 << 0;
        var overlay = OrthoCamera(EngineColor.yellow, size: 10f, name: "Overlay");
        overlay.renderType = CameraRenderType.Overlay;
        overlay.cullingMask = 1 << 8;
        baseCamera.cameraStack.Add(overlay);
        SpriteAt(EngineColor.red, Vector3.Zero, pixels: 40); // base: 4 units, 40 pixels
        // Order -100 would put green below red if both cameras were sorted together. It shows
        // because the overlay draws after the whole base camera.
        var top = SpriteAt(EngineColor.green, Vector3.Zero, pixels: 20, order: -100); // overlay: 2 units at half the zoom, 10 pixels
        top.gameObject.layer = 8;

        var pixels = Render(SIZE, SIZE);

        Assert.Equal(new Rectangle(45, 45, 10, 10), pixels.Bounds(c => c.G > 200 && c.R < 50));
        Assert.True(Near(pixels[40, 40], EngineColor.red));
        // The overlay's yellow background must not appear, since it does not clear.
        Assert.True(Near(pixels[5, 5], EngineColor.blue));
    }

    [Fact]
    public void Base_cameras_draw_by_depth_and_a_camera_with_a_target_texture_draws_into_it()
    {
        // Created first but with the highest depth, so it must draw last. In creation order the
        // full-screen blue camera would cover its half.
        var late = OrthoCamera(EngineColor.green, depth: 1f);
        late.rect = new Rect(0.5f, 0f, 0.5f, 1f); // the right half
        OrthoCamera(EngineColor.blue, depth: 0f);
        // Red appears in neither screen sample; it is looked for in the 8 x 8 texture instead.
        var offscreen = OrthoCamera(EngineColor.red, depth: -1f, name: "Offscreen");
        offscreen.targetTexture = new RenderTexture(8, 8, 0);

        var pixels = Render(SIZE, SIZE);

        Assert.True(Near(pixels[20, 50], EngineColor.blue));
        Assert.True(Near(pixels[80, 50], EngineColor.green));
        var read = new EngineTexture2D(8, 8);
        // Reading a render texture needs the graphics device, so the copy into the plain texture
        // runs on the graphics thread. The returned value is not used.
        OnGraphicsThread(renderer =>
        {
            renderer.Backend.ReadPixels(offscreen.targetTexture, new Rect(0, 0, 8, 8), read, 0, 0);
            return true;
        });
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)read.GetPixel(3, 3));
    }

    [Fact]
    public void Where_no_camera_draws_the_screen_is_black()
    {
        var camera = OrthoCamera(EngineColor.blue);
        // Viewport y runs up from the bottom, so this quarter covers columns 0..50 and rows
        // 50..100 of the read-back.
        camera.rect = new Rect(0f, 0f, 0.5f, 0.5f); // the lower-left quarter

        var pixels = Render(SIZE, SIZE);

        Assert.True(Near(pixels[25, 75], EngineColor.blue));
        // Compared exactly, so the uncovered part must be opaque as well as black.
        Assert.Equal(new Microsoft.Xna.Framework.Color(0, 0, 0, 255), pixels[75, 25]);
    }

    [Fact]
    public void Texture_pixels_reach_the_screen_only_after_Apply()
    {
        OrthoCamera(EngineColor.black);
        var sprite = SpriteAt(EngineColor.red, Vector3.Zero);
        // Draws once so that the red pixels are already in use before the array is changed.
        Render(SIZE, SIZE);
        // Changes the pixel array alone; without Apply the next render must still show red.
        sprite.sprite!.texture.pixelData.Fill(EngineColor.green);

        var before = Render(SIZE, SIZE);
        sprite.sprite.texture.Apply();
        var after = Render(SIZE, SIZE);

        Assert.True(Near(before[50, 50], EngineColor.red));
        Assert.True(Near(after[50, 50], EngineColor.green));
    }

    [Fact]
    public void Translucent_texture_pixels_blend_with_what_is_behind()
    {
        OrthoCamera(EngineColor.blue);
        // Half of the red and half of the blue behind it remain, each about 128 of 255.
        SpriteAt(new EngineColor(1f, 0f, 0f, 0.5f), Vector3.Zero);

        var mixed = Render(SIZE, SIZE)[50, 50];

        Assert.InRange(mixed.R, 120, 135);
        Assert.InRange(mixed.B, 120, 135);
    }

    [Fact]
    public void Flipped_sprites_mirror_their_texture()
    {
        OrthoCamera(EngineColor.black);
        var texture = new EngineTexture2D(2, 1);
        texture.SetPixel(0, 0, EngineColor.red);
        texture.SetPixel(1, 0, EngineColor.green);
        texture.filterMode = FilterMode.Point;
        texture.Apply();
        var renderer = new GameObject("Flipped").AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(texture, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), 0.1f); // 20 x 10 units: 200 x 100 pixels
        // Brings the sprite down to 5 x 2.5 units, 50 x 25 pixels around the middle. Its halves
        // then cover columns 25..50 and 50..75, where 30 and 70 are sampled.
        renderer.transform.localScale = new Vector3(0.25f, 0.25f, 1f);
        renderer.flipX = true;

        var pixels = Render(SIZE, SIZE);

        // Red is the left texel, so green on the left proves the mirroring.
        Assert.True(Near(pixels[30, 50], EngineColor.green));
        Assert.True(Near(pixels[70, 50], EngineColor.red));
    }
}
