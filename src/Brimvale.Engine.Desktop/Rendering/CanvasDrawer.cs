/*
 * Turns the images and labels under a canvas into world-space quads and hands them to a shared
 * batcher in hierarchy order. Draw skips graphics that would not show, then picks the image or the
 * label path. Images that need their own mesh or shader leave the batch and go through the mesh
 * drawer instead. Label quads are kept between frames and rebuilt only when something they are
 * compared on changes, while clipping is done anew on every draw. The batch must already be
 * running with its projection set.
 */
using System.Runtime.CompilerServices;
using Brimvale.Engine.Desktop.Fonts;
using Brimvale.Engine.Desktop.Rendering.Effects;
using Brimvale.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Numerics = System.Numerics;

namespace Brimvale.Engine.Desktop.Rendering;

using Color = Microsoft.Xna.Framework.Color;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>Draws the graphics of a canvas in hierarchy order: images by their geometry, labels glyph by glyph.</summary>
internal sealed class CanvasDrawer : IDisposable
{
    // Slant of faux italics: the top of a glyph moves right by this share of its height.
    private const float ITALIC_SHEAR = 0.2f;

    private readonly QuadBatcher m_batcher;
    private readonly GpuTextures m_textures;
    private readonly FontLibrary m_fonts;
    /// <summary>
    /// Created here, so it is the one collaborator Dispose releases; the batcher, textures and
    /// fonts come from the caller.
    /// </summary>
    private readonly MeshDrawer m_meshes;
    /// <summary>
    /// Scratch list shared by all images, valid only within one DrawImage call.
    /// </summary>
    private readonly List<UiQuad> m_quads = [];
    /// <summary>
    /// Holds its labels weakly, so a cached entry does not keep a discarded label alive and needs
    /// no explicit removal.
    /// </summary>
    private readonly ConditionalWeakTable<Text, LabelQuads> m_labels = new();

    public CanvasDrawer(QuadBatcher batcher, GpuTextures textures, FontLibrary fonts)
    {
        m_batcher = batcher;
        m_textures = textures;
        m_fonts = fonts;
        m_meshes = new MeshDrawer(batcher.GraphicsDevice, textures);
    }

    public void Dispose() => m_meshes.Dispose();

    /// <summary>Adds the canvas's graphics to the running batch, whose projection maps world space.</summary>
    public void Draw(Canvas canvas)
    {
        // The order of this walk is the paint order: later graphics cover earlier ones.
        foreach (Graphic graphic in canvas.GetComponentsInChildren<Graphic>())
        {
            if (!graphic.enabled)
            {
                continue;
            }
            // Cross-fades and canvas groups tint everything the graphic draws.
            Engine.Color tint = graphic.renderTint;
            // The test uses the graphic's own alpha, so a label with alpha 0 is skipped whole,
            // whatever colours its runs carry.
            if (graphic.color.a * tint.a <= 0f)
            {
                continue;
            }
            // Null means no mask applies. The rect is compared with corners already transformed by
            // Vertex, so it has to be in world space too.
            Rect? clip = RectMask2D.ClipRectFor(graphic.transform, out Rect shown) ? shown : null;
            // Other kinds of Graphic match no case and draw nothing.
            switch (graphic)
            {
                case Image image:
                    DrawImage(image, tint, clip);
                    break;
                case Text label:
                    DrawLabel(label, tint, clip);
                    break;
            }
        }
    }

    private void DrawImage(Image image, Engine.Color tint, Rect? clip)
    {
        Texture? source = image.sprite ? image.sprite!.texture : image.material?.mainTexture;
        var (texture, flipV) = m_textures.Get(source);
        // Mesh effects and custom shaders need the graphic's own mesh and a shader of their own.
        if (image.hasMeshModifier || image.material is { } material && material.shader.name != MeshEffects.DEFAULT)
        {
            // Quads batched so far must be drawn before the mesh, or they would land on top of it
            // and break the hierarchy order.
            m_batcher.Flush();
            m_meshes.Draw(image, tint, texture, flipV, m_batcher.Projection);
            return;
        }
        m_quads.Clear();
        ImageGeometry.Build(image, image.rectTransform.rect, m_quads);
        m_batcher.Sampler = Samplers.For(source);
        Numerics.Matrix4x4 world = image.rectTransform.localToWorldMatrix;
        // Tinted and premultiplied once, as all quads of an image share the colour.
        Color color = SceneRenderer.Premultiplied(image.color * tint);
        foreach (UiQuad q in m_quads)
        {
            // Corners go top left, top right, bottom left, bottom right, the order Clip and
            // DrawQuad take them in. Clip changes them in place, and a false result drops the
            // quad.
            var a = Vertex(q.TopLeft, q.UvTopLeft, world, color, flipV);
            var b = Vertex(q.TopRight, q.UvTopRight, world, color, flipV);
            var c = Vertex(q.BottomLeft, q.UvBottomLeft, world, color, flipV);
            var d = Vertex(q.BottomRight, q.UvBottomRight, world, color, flipV);
            if (clip is Rect shown && !QuadClip.Clip(ref a, ref b, ref c, ref d, shown))
            {
                continue;
            }
            m_batcher.DrawQuad(texture, ref a, ref b, ref c, ref d);
        }
    }

    private void DrawLabel(Text label, Engine.Color tint, Rect? clip)
    {
        TextLayout layout = label.GetLayout();
        FontFace face = m_fonts.For(label.font);
        float scale = FontTextLayout.PixelScale(label);
        Numerics.Matrix4x4 world = label.rectTransform.localToWorldMatrix;
        // A label that did not change or move since the last frame reuses its glyph quads.
        LabelQuads cached = m_labels.GetOrCreateValue(label);
        // The layout is compared by reference, so a changed text is noticed only if GetLayout
        // returns another object. A new entry has a null Layout and is filled on its first draw.
        // Tint is baked into the vertex colours, so a label rebuilds on each frame of a fade.
        if (!ReferenceEquals(cached.Layout, layout) || cached.World != world || cached.Scale != scale || cached.Face != face || cached.Tint != tint)
        {
            cached.Layout = layout;
            cached.World = world;
            cached.Scale = scale;
            cached.Face = face;
            cached.Tint = tint;
            cached.Quads.Clear();
            BuildLabel(layout, face, scale, world, tint, cached.Quads);
        }
        m_batcher.Sampler = SamplerState.LinearClamp;
        foreach (GlyphQuad quad in cached.Quads)
        {
            // These are copies of the cached vertices, so clipping them leaves the cache whole and
            // a moving mask needs no rebuild.
            var (a, b, c, d) = (quad.TopLeft, quad.TopRight, quad.BottomLeft, quad.BottomRight);
            if (clip is Rect shown && !QuadClip.Clip(ref a, ref b, ref c, ref d, shown))
            {
                continue;
            }
            m_batcher.DrawQuad(quad.Texture, ref a, ref b, ref c, ref d);
        }
    }

    private void BuildLabel(TextLayout layout, FontFace face, float scale, Numerics.Matrix4x4 world, Engine.Color tint, List<GlyphQuad> quads)
    {
        foreach (CharacterGeometry character in layout.characters)
        {
            if (!character.visible)
            {
                continue;
            }
            if (character.sprite is { } sprite)
            {
                quads.Add(InlineSprite(sprite, character, world, tint));
                continue;
            }
            // Must be the same rounding FontTextLayout measured with, or the glyph would be
            // stretched to fit its quad. Font size 24 at scale 1.5 gives 36 pixels.
            int size = FontTextLayout.PixelSize(character.fontSize, scale);
            // A character is a whole text element and may be a surrogate pair; its first code
            // point picks the glyph.
            GlyphImage glyph = face.Glyph(m_batcher.GraphicsDevice, char.ConvertToUtf32(character.character, 0), size);
            if (glyph.Texture is null)
            {
                continue;
            }
            Rect q = character.quad;
            // A quad 20 units high leans by 4 units.
            float shear = character.italic ? q.height * ITALIC_SHEAR : 0f;
            Color color = SceneRenderer.Premultiplied(character.color * FaceColor(character.material) * tint);
            quads.Add(Glyph(glyph, q, shear, 0f, world, color));
            // The shift is worked out in pixels, then divided by scale because quads are in canvas
            // units. Size 48 at scale 2 shifts 2 pixels, which is 1 unit; size 12 would give half
            // a pixel and is raised to 1.
            if (character.bold)
            {
                // Faux bold: the glyph once more, a pixel or so to the right.
                quads.Add(Glyph(glyph, q, shear, Math.Max(1f, size / 24f) / scale, world, color));
            }
        }
    }

    /// <summary>An inline sprite in its character's box, in its own colours: only the text's transparency applies.</summary>
    private GlyphQuad InlineSprite(Sprite sprite, CharacterGeometry character, Numerics.Matrix4x4 world, Engine.Color tint)
    {
        var (texture, flipV) = m_textures.Get(sprite.texture);
        (Numerics.Vector2 uvMin, Numerics.Vector2 uvMax) = sprite.uvRect;
        Rect q = character.quad;
        // White keeps the sprite's own colours, with the character's alpha; the graphic's tint
        // still multiplies the result.
        Color color = SceneRenderer.Premultiplied(new Engine.Color(1f, 1f, 1f, character.color.a) * tint);
        return new GlyphQuad(texture,
            Vertex(new Numerics.Vector2(q.xMin, q.yMax), new Numerics.Vector2(uvMin.X, uvMax.Y), world, color, flipV),
            Vertex(new Numerics.Vector2(q.xMax, q.yMax), uvMax, world, color, flipV),
            Vertex(new Numerics.Vector2(q.xMin, q.yMin), uvMin, world, color, flipV),
            Vertex(new Numerics.Vector2(q.xMax, q.yMin), new Numerics.Vector2(uvMax.X, uvMin.Y), world, color, flipV));
    }

    /// <summary>The face colour a font material gives its glyphs ("_FaceColor", else "_Color"); white without one.</summary>
    private static Engine.Color FaceColor(Material? material) =>
        material is null ? Engine.Color.white
        : material.HasProperty("_FaceColor") ? material.GetColor("_FaceColor")
        : material.HasProperty("_Color") ? material.color
        : Engine.Color.white;

    /// <summary>
    /// The shear moves only the two top corners, which slants the glyph, while the offset moves all
    /// four. Both are in canvas units, applied before the world transform.
    /// </summary>
    private static GlyphQuad Glyph(GlyphImage glyph, Rect q, float shear, float offset, Numerics.Matrix4x4 world, Color color)
    {
        var uvMin = glyph.TopLeftUv;
        var uvMax = glyph.BottomRightUv;
        // Glyph coordinates already run top down.
        return new GlyphQuad(glyph.Texture!,
            Vertex(new Numerics.Vector2(q.xMin + shear + offset, q.yMax), new Numerics.Vector2(uvMin.X, uvMin.Y), world, color, false),
            Vertex(new Numerics.Vector2(q.xMax + shear + offset, q.yMax), new Numerics.Vector2(uvMax.X, uvMin.Y), world, color, false),
            Vertex(new Numerics.Vector2(q.xMin + offset, q.yMin), new Numerics.Vector2(uvMin.X, uvMax.Y), world, color, false),
            Vertex(new Numerics.Vector2(q.xMax + offset, q.yMin), new Numerics.Vector2(uvMax.X, uvMax.Y), world, color, false));
    }

    /// <summary>A vertex in world space. Engine texture coordinates run bottom up, like uploaded textures; render targets run top down.</summary>
    private static VertexPositionColorTexture Vertex(Numerics.Vector2 local, Numerics.Vector2 uv, Numerics.Matrix4x4 world, Color color, bool flipV)
    {
        // Labels and images are flat in their own space, so z starts at 0 and any depth or
        // rotation comes from the world matrix. With flipV, a v of 0.25 becomes 0.75.
        Numerics.Vector3 p = Numerics.Vector3.Transform(new Numerics.Vector3(local, 0f), world);
        return new(new Vector3(p.X, p.Y, p.Z), color, new Vector2(uv.X, flipV ? 1f - uv.Y : uv.Y));
    }

    /// <summary>
    /// Its vertices are already transformed, tinted and premultiplied, so drawing a cached quad
    /// needs only the clip.
    /// </summary>
    private readonly record struct GlyphQuad(Texture2D Texture, VertexPositionColorTexture TopLeft, VertexPositionColorTexture TopRight,
        VertexPositionColorTexture BottomLeft, VertexPositionColorTexture BottomRight);

    /// <summary>A label's glyph quads in world space, with what they were built from.</summary>
    private sealed class LabelQuads
    {
        public TextLayout? Layout;
        public Numerics.Matrix4x4 World;
        public float Scale;
        public FontFace? Face;
        public Engine.Color Tint;
        /// <summary>
        /// Cleared and refilled in place, so the list's storage is reused across rebuilds.
        /// </summary>
        public readonly List<GlyphQuad> Quads = [];
    }
}
