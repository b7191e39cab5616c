/*
 * Renders small scenes to pixels and checks how a Light2D multiplies sprite colours. Each test
 * builds camera, light and sprites with the RenderTest helpers, calls Render once, then samples
 * the middle of an object. At 10 pixels a world unit with the origin at (50, 50), a sprite at x =
 * -2 is sampled at pixel 30.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using EngineColor = Brimvale.Engine.Color;

public sealed class LightRenderingTests : RenderTest
{
    private const int SIZE = 100;

    [Fact]
    public void A_global_light_tints_the_sprites_of_its_layers_only_and_never_the_UI()
    {
        OrthoCamera(EngineColor.black);
        SortingLayer.Define("Default", "Map", "UI");
        var light = new GameObject("Light").AddComponent<Light2D>();
        light.color = new EngineColor(1f, 0.5f, 0.25f, 1f);
        light.intensity = 0.8f;
        light.targetSortingLayers = ["Map"];
        SpriteAt(EngineColor.white, new Vector3(-2, 0, 0), layer: "Map");
        // No layer is given, so the light's target list leaves this sprite out and it must stay
        // white.
        SpriteAt(EngineColor.white, new Vector3(2, 0, 0));
        Element<Image>(OverlayCanvas(), 40, 80, 20, 10).color = EngineColor.white;

        var pixels = Render(SIZE, SIZE);

        // White times (1, 0.5, 0.25) times 0.8.
        Assert.True(Near(pixels[30, 50], new EngineColor(0.8f, 0.4f, 0.2f, 1f)), $"{pixels[30, 50]}");
        Assert.True(Near(pixels[70, 50], EngineColor.white));
        // The image spans 80..90 from the bottom, which is rows 10..20 from the top.
        Assert.True(Near(pixels[50, 15], EngineColor.white));
    }

    [Fact]
    public void A_disabled_light_leaves_the_sprites_unlit()
    {
        OrthoCamera(EngineColor.black);
        var light = new GameObject("Light").AddComponent<Light2D>();
        light.color = EngineColor.blue;
        light.enabled = false;
        SpriteAt(EngineColor.white, Vector3.Zero);

        var pixels = Render(SIZE, SIZE);

        Assert.True(Near(pixels[50, 50], EngineColor.white));
    }
}
