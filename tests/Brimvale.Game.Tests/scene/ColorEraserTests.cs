/*
 * Exercises the scratch-off mask of ColorEraser by feeding mouse input and reading back mask
 * pixels. The constructor builds a tagged canvas with one card and runs a frame; each test then
 * moves the pointer through Frame and checks the result through Alpha, Rubbed or the events the
 * host received. The card spans screen pixels 150 to 250, so a mask pixel is the pointer position
 * minus 150. The curve theory calls Beizier directly and needs no input.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Script;
using Brimvale.Map;

namespace Brimvale.Game.Tests.Map;

public sealed class ColorEraserTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up before the first
    /// GameObject is made. xUnit builds a new instance per test, so no mask or event list carries
    /// over.
    /// </summary>
    private readonly ScriptHost m_host = ScriptHost.Start();
    private readonly ColorEraser m_eraser;

    public ColorEraserTests()
    {
        // A 100 x 100 card centred on the screen (its pivot in its middle), on the tagged UI canvas.
        Screen.SetSize(400, 400);
        var canvasObject = new GameObject("UICanvas", typeof(RectTransform)) { tag = ColorEraser.TAG_CANVAS_UI };
        canvasObject.AddComponent<Canvas>();
        var card = new GameObject("Card", typeof(RectTransform));
        card.transform.SetParent(canvasObject.transform, false);
        ((RectTransform)card.transform).sizeDelta = new Vector2(100, 100);
        card.AddComponent<Image>();
        m_eraser = card.AddComponent<ColorEraser>();
        m_host.RunFrames(1);
    }

    public void Dispose() => m_host.Dispose();

    private float Alpha(int x, int y) => m_eraser.texRender!.GetPixel(x, y).a;

    /// <summary>
    /// Counts soft edge pixels too, since any alpha above zero qualifies.
    /// </summary>
    private int Rubbed() => m_eraser.texRender!.pixelData.ToArray().Count(p => p.a > 0);

    private void Frame(float x, float y, bool held)
    {
        Input.feed.SetMousePosition(new Vector2(x, y));
        Input.feed.SetMouseButton(0, held);
        m_host.RunFrames(1);
    }

    [Fact]
    public void The_mask_starts_untouched_at_the_cards_size_and_reaches_the_cards_material()
    {
        Assert.Equal((100, 100), (m_eraser.texRender!.width, m_eraser.texRender.height));
        Assert.Equal(0, Rubbed());
        Image image = m_eraser.GetComponent<Image>()!;
        Assert.Equal(ColorEraser.SCRATCH_SHADER, image.material!.shader.name);
        Assert.Same(m_eraser.texRender, image.material.GetTexture("_RendTex"));
    }

    [Fact]
    public void One_stamp_of_the_default_brush_scratches_the_inside_fully_and_softens_its_last_three_rings()
    {
        // The first held frame only registers the press; it takes the second to stamp, even with
        // the pointer still.
        Frame(200, 200, held: true);
        Frame(200, 200, held: true);
        // The pointer over the card's middle puts the brush centre on mask pixel (50, 50).
        Assert.Equal(1f, Alpha(50, 50));
        Assert.Equal(1f, Alpha(54, 50));
        // Alpha drops by a quarter per pixel from distance 5 and reaches zero at distance 8. Pixel
        // (50, 43), 7 below the centre, matches (57, 50).
        Assert.Equal(0.75f, Alpha(55, 50), 2);
        Assert.Equal(0.5f, Alpha(56, 50), 2);
        Assert.Equal(0.25f, Alpha(57, 50), 2);
        Assert.Equal(0f, Alpha(58, 50));
        Assert.Equal(0.25f, Alpha(50, 43), 2);
    }

    [Fact]
    public void A_press_and_release_without_movement_reports_both_and_scratches_nothing()
    {
        Frame(200, 200, held: true);
        Frame(200, 200, held: false);
        string code = m_eraser.GetPointerClickCode().ToString();
        Assert.Equal([code + "down", code], m_host.Received);
        Assert.Equal(0, Rubbed());
    }

    [Fact]
    public void A_stroke_near_the_border_writes_only_inside_the_mask_and_a_partial_value_never_lowers_another()
    {
        Frame(248, 200, held: true);
        Frame(248, 200, held: true);
        Assert.True(Rubbed() > 0);
        Assert.Equal(1f, Alpha(99, 50));
        m_eraser.brushScale = 20;
        Frame(245, 200, held: true);
        // The wide brush's soft ring crossed pixels the first stamp had fully scratched: they stay so.
        Assert.Equal(1f, Alpha(99, 50));
    }

    [Fact]
    public void Turning_interaction_off_mid_stroke_stops_stamps_and_the_release_event()
    {
        Frame(200, 200, held: true);
        Frame(200, 200, held: true);
        // Counted before the switch. The pointer then moves 30 pixels, well beyond the brush's
        // reach of 8, so a stray stamp would raise the count.
        int rubbed = Rubbed();
        m_eraser.interactable = false;
        Frame(230, 200, held: true);
        Frame(230, 200, held: false);
        Assert.Equal(rubbed, Rubbed());
        Assert.Equal([m_eraser.GetPointerClickCode() + "down"], m_host.Received);
    }

    public static TheoryData<int, Vector2[]> Curves => new()
    {
        { 1, [new(10, 0), new(20, 0)] },
        { 2, [new(10, 0), new(12.5f, 10f), new(20, 0)] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void A_curve_runs_from_the_middle_point_to_the_end_bent_toward_the_start(int segments, Vector2[] expected)
    {
        // The first argument is the control point. With two segments the midpoint is 0.25 * (10,
        // 0) + 0.5 * (10, 20) + 0.25 * (20, 0) = (12.5, 10), and n segments give n + 1 points.
        Vector2[] points = m_eraser.Beizier(new Vector2(10, 20), new Vector2(10, 0), new Vector2(20, 0), segments);
        Assert.Equal(expected, points);
    }
}
