using System.Numerics;
using Brimvale.Engine.Desktop.Fonts;
using Brimvale.Engine.Desktop.Rendering;
using Brimvale.Engine.UI;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Tests;

using EngineColor = Brimvale.Engine.Color;
using EngineTexture2D = Brimvale.Engine.Texture2D;

/// <summary>
/// A clean engine with the real-font label layout, a small scene-building vocabulary, and
/// <see cref="Render"/>: one frame of the scene renderer into an offscreen target, read back.
/// </summary>
public abstract class RenderTest : IDisposable
{
    protected static readonly FontLibrary Fonts = new(FontFace.LoadCjk());
    private static SceneRenderer? s_renderer;
    private readonly EngineTestScope m_engine = new();

    protected RenderTest() => Text.layoutEngine = new FontTextLayout(Fonts);

    public void Dispose() => m_engine.Dispose();

    /// <summary>Runs a frame (so canvases fit the screen), then draws the scene at the screen's size.</summary>
    protected static Pixels Render(int width, int height)
    {
        Screen.SetSize(width, height);
        FrameLoop.RunFrame(1f / 60f);
        return RenderTargets.Render(width, height, device =>
        {
            s_renderer ??= new SceneRenderer(device, Fonts);
            s_renderer.Render((RenderTarget2D)device.GetRenderTargets()[0].RenderTarget, width, height);
        });
    }

    /// <summary>Runs work on the graphics thread with the shared renderer (for render-texture reads).</summary>
    protected static T OnGraphicsThread<T>(Func<SceneRenderer, T> work) => GraphicsThread.Run(device => work(s_renderer ??= new SceneRenderer(device, Fonts)));

    protected static Camera OrthoCamera(EngineColor background, float size = 5f, float depth = 0f, string name = "Camera")
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = size;
        camera.depth = depth;
        camera.backgroundColor = background;
        camera.transform.position = new Vector3(0, 0, -10);
        return camera;
    }

    protected static EngineTexture2D Solid(int width, int height, EngineColor color)
    {
        var texture = new EngineTexture2D(width, height);
        texture.pixelData.Fill(color);
        texture.Apply();
        return texture;
    }

    /// <summary>A sprite renderer of a solid texture: <paramref name="pixels"/> square at 10 pixels per unit.</summary>
    protected static SpriteRenderer SpriteAt(EngineColor color, Vector3 position, int pixels = 10, int order = 0, string layer = "Default")
    {
        var renderer = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(Solid(pixels, pixels, color), new Rect(0, 0, pixels, pixels), new Vector2(0.5f, 0.5f), 10f);
        renderer.transform.position = position;
        renderer.sortingOrder = order;
        renderer.sortingLayerName = layer;
        return renderer;
    }

    protected static Canvas OverlayCanvas(int sortingOrder = 0)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A UI element under a parent, placed by its lower-left corner relative to the parent's lower-left corner.</summary>
    protected static T Element<T>(Component parent, float x, float y, float width, float height, string name = "Element") where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = go.GetComponent<RectTransform>()!;
        rt.SetParent(parent.transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
        return go.AddComponent<T>();
    }

    /// <summary>Anything but the black of a screen that no camera clears.</summary>
    protected static bool Lit(Microsoft.Xna.Framework.Color pixel) => pixel.R + pixel.G + pixel.B > 30;

    protected static bool Near(Microsoft.Xna.Framework.Color pixel, EngineColor expected, int tolerance = 8)
    {
        Color32 e = expected;
        return Math.Abs(pixel.R - e.r) <= tolerance && Math.Abs(pixel.G - e.g) <= tolerance && Math.Abs(pixel.B - e.b) <= tolerance;
    }
}
