/*
 * Checks what the UI mesh effects write into the vertices, material and canvas shader channels of
 * a graphic. Each test builds an image of known size under one shared canvas, adds an effect
 * component, then calls GetMesh, which returns the vertices after the effect has changed them, and
 * compares exact numbers. The effects carry their parameters in spare vertex channels, so the
 * expected vectors here state the layout that the shaders have to read. The last test covers the
 * overlay, which drives blends and labels through its own lists.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.UI;

namespace Brimvale.Game.Tests.UI;

using Color = Brimvale.Engine.Color;

public sealed class MeshEffectTests : IDisposable
{
    /// <summary>
    /// The engine scope has to stay above the canvas: field initialisers run in textual order, and
    /// the canvas is an engine object created inside that scope.
    /// </summary>
    private readonly EngineTestScope m_engine = new();
    private readonly Canvas m_canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();

    public void Dispose() => m_engine.Dispose();

    /// <summary>A 100 x 60 image centred on its pivot, with a 10 x 10 sprite of 10-pixel borders for slicing.</summary>
    private Image Element(Image.Type type = Image.Type.Simple, bool sprite = true)
    {
        var go = new GameObject("Element", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(m_canvas.transform, false);
        rt.sizeDelta = new Vector2(100, 60);
        var image = go.AddComponent<Image>();
        if (sprite)
        {
            // The texture is 30 x 30 and the sprite covers it all, so its texture coordinates run
            // from 0 to 1. Borders of 10 leave a middle of 10; on the 100 x 60 element they put
            // the slice lines at 50 - 10 = 40 and 30 - 10 = 20 from the centre.
            var texture = new Texture2D(30, 30);
            image.sprite = Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        }
        image.type = type;
        return image;
    }

    /// <summary>
    /// Gives the extreme corners over all vertices, whatever their order. An empty mesh makes Min
    /// throw, so a test cannot pass on a graphic that drew nothing.
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(IReadOnlyList<UIVertex> mesh) =>
        (mesh.Min(v => v.position.X), mesh.Min(v => v.position.Y), mesh.Max(v => v.position.X), mesh.Max(v => v.position.Y));

    [Fact]
    public void An_outline_grows_a_simple_image_by_its_width_on_all_sides_keeping_the_sprite_scale()
    {
        Image image = Element();
        var outline = image.gameObject.AddComponent<UIOutline>();
        outline.OutlineWidth = 5;
        outline.OutlineColor = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        IReadOnlyList<UIVertex> mesh = image.GetMesh();
        Assert.Equal((-55f, -35f, 55f, 35f), Bounds(mesh));
        // With the pivot in the centre, negative x and positive y single out the top left corner,
        // where u falls below 0 and v rises above 1.
        UIVertex topLeft = mesh.First(v => v.position.X < 0 && v.position.Y > 0);
        // 5 units on a 100-unit side is 5 % of the sprite's width, and 5 of 60 of its height.
        Assert.Equal(-0.05f, topLeft.uv0.X, 4);
        Assert.Equal(1f + 5f / 60f, topLeft.uv0.Y, 4);
        // The outline spreads its values over several channels: the width 5 in normal.z, red and
        // green in uv3.xy, blue and alpha in tangent.zw. uv1 stays zero here, since no effect on
        // this image fills it.
        Assert.All(mesh, v =>
        {
            Assert.Equal(new Vector4(0, 0, 0, 0), v.uv1);
            Assert.Equal(new Vector4(1, 1, 0, 0), v.uv2);
            Assert.Equal(new Vector3(0, 0, 5), v.normal);
            Assert.Equal(new Vector4(0, 0, 0.3f, 0.4f), v.tangent);
            Assert.Equal(new Vector4(0.1f, 0.2f, 0, 0), v.uv3);
        });
        // Exact equality of the flags shows that the outline asked the canvas for the channels it
        // fills and for no others.
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3
            | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent, m_canvas.additionalShaderChannels);
        Assert.Equal(UIOutline.SHADER, image.material!.shader.name);
    }

    [Fact]
    public void On_a_sliced_image_only_the_outer_border_vertices_move()
    {
        Image image = Element(Image.Type.Sliced);
        image.gameObject.AddComponent<UIOutline>().OutlineWidth = 4;
        IReadOnlyList<UIVertex> mesh = image.GetMesh();
        // Half of 100 x 60 is 50 and 30; the width of 4 takes the outer edge to 54 and 34.
        Assert.Equal((-54f, -34f, 54f, 34f), Bounds(mesh));
        // The slice lines at ±40 and ±20 stay where they were.
        Assert.Contains(mesh, v => v.position.X == -40f);
        Assert.Contains(mesh, v => v.position.Y == 20f);
        // 44 is 40 + 4, where an inner slice line would land if the outline pushed every vertex
        // outwards.
        Assert.DoesNotContain(mesh, v => v.position.X is -44f or 44f);
    }

    [Fact]
    public void A_zero_width_outline_keeps_positions_and_sprite_coordinates_but_writes_its_channels()
    {
        Image image = Element();
        // The vertices are spread into a new list before the outline is added, so the baseline
        // holds even if a later rebuild reuses the list that GetMesh returned.
        List<UIVertex> plain = [.. image.GetMesh()];
        var outline = image.gameObject.AddComponent<UIOutline>();
        outline.OutlineWidth = 0;
        IReadOnlyList<UIVertex> mesh = image.GetMesh();
        Assert.Equal(plain.Select(v => (v.position, v.uv0)), mesh.Select(v => (v.position, v.uv0)));
        Assert.All(mesh, v => Assert.Equal(new Vector4(1, 1, 0, 0), v.uv2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Circle_and_ring_pack_their_parameters_and_the_sprites_uv_rectangle(bool sprite)
    {
        Image image = Element(sprite: sprite);
        var circle = image.gameObject.AddComponent<UICircle>();
        circle.RoundRadius = 0.3f;
        circle.m_flagRoundDir = 5;
        UIVertex v = image.GetMesh()[0];
        // uv1 holds the radius, the direction flag as a float, then height before width: 60, 100.
        // m_size below has the opposite order, 100, 60. Both cases expect the same uv2, so an
        // image without a sprite counts as covering the full 0 to 1 rectangle.
        Assert.Equal(new Vector4(0.3f, 5f, 60f, 100f), v.uv1);
        Assert.Equal(new Vector4(0, 0, 1, 1), v.uv2);
        Assert.Equal(new Vector3(100, 60, 0), circle.m_size);
        // The circle also writes uv1, so it is removed at once, before the ring is added and its
        // own values are read from the same channel.
        EngineObject.DestroyImmediate(circle);

        var ring = image.gameObject.AddComponent<UIRing>();
        ring.Width = 12;
        v = image.GetMesh()[0];
        Assert.Equal((12f, 100f), (v.uv1.X, v.uv1.Y));
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2, m_canvas.additionalShaderChannels);
    }

    [Fact]
    public void Switching_the_glow_changes_only_the_material_path()
    {
        Image image = Element();
        var ring = image.gameObject.AddComponent<UIRing>();
        Material material = image.material!;
        // Material and version are taken after the ring is added, so any difference later can come
        // only from the glow switch.
        uint version = image.verticesVersion;
        Assert.Equal("Assets/Res/UI/Materials/UIRing.mat", ring.GetMaterialPath());
        ring.IsGrow = true;
        Assert.Equal("Assets/Res/UI/Materials/UIRingGlow.mat", ring.GetMaterialPath());
        Assert.Same(material, image.material);
        Assert.Equal(version, image.verticesVersion);
    }

    [Fact]
    public void A_disabled_effect_returns_the_default_material_and_still_rewrites_later_rebuilds()
    {
        Image image = Element();
        var blend = image.gameObject.AddComponent<UIColorBlend>();
        blend.BlendColor = Color.red;
        // The version is read after the colour is set, so that the comparison below measures the
        // disabling alone, which must not mark the vertices for a rebuild.
        uint version = image.verticesVersion;
        blend.enabled = false;
        Assert.Null(image.material);
        Assert.Equal(version, image.verticesVersion);
        // The new colour is what forces a rebuild. The disabled blend still writes its red, (1, 0,
        // 0, 1), into uv1.
        image.color = Color.gray;
        Assert.All(image.GetMesh(), v => Assert.Equal(new Vector4(1, 0, 0, 1), v.uv1));
    }

    [Fact]
    public void A_graphic_already_drawing_with_the_effects_shader_keeps_its_own_material()
    {
        Image image = Element();
        // The material is built from the same shader the effect uses, and is set before the effect
        // is added; the effect then has no reason to replace it.
        var own = new Material(Shader.Find(UIColorBlend.SHADER)!) { name = "mine" };
        image.material = own;
        image.gameObject.AddComponent<UIColorBlend>();
        Assert.Same(own, image.material);
    }

    [Fact]
    public void An_overlay_tints_its_blends_and_fades_its_labels_and_gives_both_back_when_disabled()
    {
        var group = new GameObject("Group", typeof(RectTransform));
        group.transform.SetParent(m_canvas.transform, false);
        Image image = Element();
        var blend = image.gameObject.AddComponent<UIColorBlend>();
        var label = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        label.transform.SetParent(group.transform, false);
        label.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var log = new List<string>();
        Application.logMessageReceived += (message, _, type) => log.Add(message);
        var overlay = group.AddComponent<UIColorOverlay>();
        overlay.m_color = new Color(1f, 0f, 0f, 0.25f);
        // The null entries check that a gap in either list is logged under the object's name and
        // skipped, while the real entries are still handled.
        overlay.m_image = [blend, null];
        overlay.m_text = [label, null];
        overlay.SetColor(false);
        // The label loses the overlay's alpha: 1 - 0.25 = 0.75. Its red, green and blue stay as
        // they were.
        Assert.Equal(0.75f, label.color.a, 5);
        Assert.Equal((0.2f, 0.4f, 0.6f), (label.color.r, label.color.g, label.color.b));
        Assert.True(blend.enabled);
        Assert.Equal(overlay.m_color, blend.BlendColor);
        Assert.Contains("Group blend target is nil", log);
        Assert.Contains("Group txt target is nil", log);

        // Disabling has to undo both effects: the label returns to alpha 1, and the blend is
        // switched off and set back to white.
        overlay.enabled = false;
        Assert.Equal(1f, label.color.a);
        Assert.False(blend.enabled);
        Assert.Equal(Color.white, blend.BlendColor);
    }
}
