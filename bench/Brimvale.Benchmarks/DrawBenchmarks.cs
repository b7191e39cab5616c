/*
 * Sets up the two sides of the drawing comparison, whose benchmark methods are inherited from
 * WindowBenchmarks. Each setup is tied to one benchmark by name, so a run starts either the bare
 * game or the engine window. BuildScene recreates the shared scene data as engine objects,
 * converting its pixel coordinates with y down into world and canvas positions with y up. Sizes,
 * colours and positions must stay in step with DrawBaselineGame, or the two sides no longer draw
 * the same picture.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Benchmarks;

/// <summary>
/// Frames of the drawing scene (2,000 textured sprites and 200 Chinese labels): our window running
/// the engine scene against a bare MonoGame program drawing the same with SpriteBatch.
/// </summary>
public class DrawBenchmarks : WindowBenchmarks
{
    [GlobalSetup(Target = nameof(BareMonoGame))]
    public void StartBare() => StartBare(new DrawBaselineGame());

    [GlobalSetup(Target = nameof(OurWindow))]
    public void StartOurs() => StartWindow(DrawBenchScene.WIDTH, DrawBenchScene.HEIGHT, BuildScene);

    /// <summary>The same scene as engine objects: a pixel-sized orthographic camera over the sprites, the labels on an overlay canvas.</summary>
    private static void BuildScene()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographic = true;
        // Half the screen height, 640, makes one world unit one pixel, which the sprite positions
        // below rely on.
        camera.orthographicSize = DrawBenchScene.HEIGHT / 2f;
        // The same RGB values as the CornflowerBlue that the bare program clears to.
        camera.backgroundColor = new Color(100 / 255f, 149 / 255f, 237 / 255f, 1f);
        camera.transform.position = new Vector3(0, 0, -10);

        var sprites = new Sprite[DrawBenchScene.TEXTURES];
        for (int i = 0; i < sprites.Length; i++)
        {
            var texture = new Texture2D(DrawBenchScene.TEXTURE_SIZE, DrawBenchScene.TEXTURE_SIZE);
            byte[] rgba = DrawBenchScene.TexturePixels(i);
            var pixels = texture.pixelData;
            for (int p = 0; p < pixels.Length; p++)
            {
                // Four bytes become one pixel. The colours go in as they are, without the
                // multiplication by alpha that the bare program does for SpriteBatch.
                pixels[p] = new Color32(rgba[p * 4], rgba[p * 4 + 1], rgba[p * 4 + 2], rgba[p * 4 + 3]);
            }
            texture.Apply();
            // 64 / 48 = 1.333 pixels per unit, so a 64-pixel texture covers 48 units, and so 48
            // screen pixels.
            float pixelsPerUnit = (float)DrawBenchScene.TEXTURE_SIZE / DrawBenchScene.SPRITE_SIZE;
            sprites[i] = Sprite.Create(texture, new Rect(0, 0, DrawBenchScene.TEXTURE_SIZE, DrawBenchScene.TEXTURE_SIZE), new Vector2(0.5f, 0.5f), pixelsPerUnit);
        }
        foreach (var (x, y, texture) in DrawBenchScene.Sprites)
        {
            var renderer = new GameObject("Sprite").AddComponent<SpriteRenderer>();
            renderer.sprite = sprites[texture];
            // Moves the origin from the top-left corner to the screen centre and flips y: (0, 0)
            // becomes (-360, 640) and (720, 1280) becomes (360, -640).
            renderer.transform.position = new Vector3(x - DrawBenchScene.WIDTH / 2f, DrawBenchScene.HEIGHT / 2f - y, 0);
        }

        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        foreach (var (x, y, text) in DrawBenchScene.Labels)
        {
            var go = new GameObject("Label", typeof(RectTransform));
            var rt = go.GetComponent<RectTransform>()!;
            rt.SetParent(canvas.transform, false);
            // With anchor and pivot both at the top-left corner, a label's scene position only
            // needs its y negated.
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(240, 40);
            rt.anchoredPosition = new Vector2(x, -y);
            var label = go.AddComponent<Text>();
            label.text = text;
            label.fontSize = DrawBenchScene.FONT_SIZE;
            label.color = Color.white;
        }
    }
}
