/*
 * Checks colour fades, materials and native size on an image, and how an EngineEvent treats its
 * listeners. NewImage puts an image under a canvas for the graphic tests; the event test needs no
 * scene. Fades advance with the real time given to RunFrame, while the other results are read at
 * once.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests;

public sealed class GraphicTests : EngineTest
{
    private static Image NewImage()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var image = new GameObject("image").AddComponent<Image>();
        image.transform.SetParent(canvas.transform, false);
        return image;
    }

    [Theory]
    [InlineData(0f, 0f, 0.25f)] // no duration: at once
    [InlineData(1f, 0.5f, 0.625f)] // half way, in real time while game time stands still
    [InlineData(1f, 1f, 0.25f)]
    public void CrossFadeAlpha_fades_only_the_alpha_in_real_time(float duration, float realSeconds, float alpha)
    {
        Image image = NewImage();
        // Starts from pure red with no fade time, so an alpha fade that also touched the other
        // channels would show.
        image.CrossFadeColor(new Color(1f, 0f, 0f, 1f), 0f, true, true);
        Time.timeScale = 0f;

        image.CrossFadeAlpha(0.25f, duration, ignoreTimeScale: true);
        // 0.5 / 0.05 is 10 frames; rounding before the cast keeps a quotient just under a whole
        // number from losing a frame.
        for (int frame = 0; frame < (int)MathF.Round(realSeconds / 0.05f); frame++)
        {
            engine.RunFrame(0.05f);
        }

        Assert.Equal((1f, 0f, 0f), (image.fadeColor.r, image.fadeColor.g, image.fadeColor.b));
        // Half way from 1 to 0.25 is 1 - 0.75 / 2 = 0.625.
        Assert.Equal(alpha, image.fadeColor.a, 4);
    }

    [Fact]
    public void A_graphic_renders_with_its_own_material_or_the_default_one()
    {
        Image image = NewImage();
        Assert.Same(Graphic.defaultGraphicMaterial, image.materialForRendering);

        var own = new Material(Shader.Find("UI/Default")!);
        image.material = own;

        Assert.Same(own, image.materialForRendering);
    }

    [Fact]
    public void SetNativeSize_takes_the_sprite_size_and_does_nothing_without_a_sprite()
    {
        Image image = NewImage();
        RectTransform rect = image.rectTransform;
        // The anchors start apart, so the test can see whether they are moved.
        rect.anchorMin = new Vector2(0.2f, 0.3f);
        rect.anchorMax = new Vector2(0.8f, 0.9f);
        rect.sizeDelta = new Vector2(5, 5);

        image.SetNativeSize();
        Assert.Equal((new Vector2(0.8f, 0.9f), new Vector2(5, 5)), (rect.anchorMax, rect.sizeDelta));

        image.sprite = Sprite.Create(new Texture2D(30, 20));
        image.SetNativeSize();

        // The upper anchor moves onto the lower one; with no stretch left, sizeDelta is the size
        // itself.
        Assert.Equal(rect.anchorMin, rect.anchorMax);
        Assert.Equal(new Vector2(30, 20), rect.sizeDelta);
    }

    [Fact]
    public void Listeners_are_removed_one_registration_at_a_time_and_changes_during_a_call_count_from_the_next()
    {
        var calls = new List<string>();
        var clicked = new EngineEvent();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        clicked.AddListener(a);
        clicked.AddListener(b);
        clicked.AddListener(a);
        // Last in the list, it empties the event while the event is being invoked.
        clicked.AddListener(() => clicked.RemoveAllListeners());

        // Takes away the first of the two registrations of a, which leaves b, a and the clearing
        // listener.
        clicked.RemoveListener(a);
        // This new delegate equals none in the list, so nothing is removed and no error is raised.
        clicked.RemoveListener(() => calls.Add("never added"));
        Assert.Equal(3, clicked.listenerCount);

        clicked.Invoke();
        Assert.Equal(["b", "a"], calls);
        Assert.Equal(0, clicked.listenerCount);
        clicked.Invoke();
        Assert.Equal(["b", "a"], calls);
    }
}
