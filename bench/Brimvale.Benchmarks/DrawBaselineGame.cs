/*
 * Runs uncapped, so frame time reflects drawing cost and not a display's refresh. The constructor
 * requests the device settings, LoadContent then builds the textures, batch and font once the
 * device exists, and Draw only reads them, allocating no textures per frame. Scene positions,
 * texts and pixels come from DrawBenchScene, so a change there changes the load measured here.
 */
using Brimvale.Engine.Desktop.Fonts;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Benchmarks;

/// <summary>
/// The yardstick for our window: a bare MonoGame program that draws <see cref="DrawBenchScene"/>
/// with SpriteBatch and FontStashSharp's text drawing, nothing else.
/// </summary>
public sealed class DrawBaselineGame : Game
{
    private readonly Texture2D[] m_textures = new Texture2D[DrawBenchScene.TEXTURES];
    private SpriteBatch m_batch = null!;
    private FontSystem m_fonts = null!;
    private SpriteFontBase m_font = null!;

    public DrawBaselineGame()
    {
        // The manager registers itself with the game, so the reference can be dropped.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DrawBenchScene.WIDTH,
            PreferredBackBufferHeight = DrawBenchScene.HEIGHT,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        m_batch = new SpriteBatch(GraphicsDevice);
        for (int i = 0; i < m_textures.Length; i++)
        {
            var pixels = DrawBenchScene.TexturePixels(i);
            // SpriteBatch blends premultiplied colour.
            for (int p = 0; p < pixels.Length; p += 4)
            {
                for (int c = 0; c < 3; c++)
                {
                    // Alpha stays as it is and scales the other three: red 230 at alpha 127
                    // becomes 230 * 127 / 255 = 114.
                    pixels[p + c] = (byte)(pixels[p + c] * pixels[p + 3] / 255);
                }
            }
            m_textures[i] = new Texture2D(GraphicsDevice, DrawBenchScene.TEXTURE_SIZE, DrawBenchScene.TEXTURE_SIZE);
            m_textures[i].SetData(pixels);
        }
        byte[] file = File.ReadAllBytes(CjkFontLocator.Find());
        byte[] face = FontCollection.IsCollection(file) ? FontCollection.ExtractFace(file, 0) : file;
        m_fonts = new FontSystem();
        m_fonts.AddFont(face);
        // Our labels take font sizes as em sizes; FontStashSharp as full heights. Same glyphs on both sides.
        using var info = StbTrueTypeSharp.StbTrueType.CreateFont(face, 0);
        // The ratio is the face's ascent-to-descent height over its em: 1200 units on a 1000-unit
        // em give 1.2, so size 24 is requested as 28.8.
        float heightPerEm = StbTrueTypeSharp.StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f) / StbTrueTypeSharp.StbTrueType.stbtt_ScaleForPixelHeight(info, 1f);
        m_font = m_fonts.GetFont(DrawBenchScene.FONT_SIZE * heightPerEm);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        // Deferred keeps submission order, so labels land on top of sprites and runs of one
        // texture can share a draw call.
        m_batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        // 48 / 64 = 0.75; without the cast, integer division would give 0.
        const float SCALE = (float)DrawBenchScene.SPRITE_SIZE / DrawBenchScene.TEXTURE_SIZE;
        // The origin is in unscaled texture pixels, (32, 32), which puts the sprite's centre on
        // its position.
        var origin = new Vector2(DrawBenchScene.TEXTURE_SIZE / 2f);
        foreach (var (x, y, texture) in DrawBenchScene.Sprites)
        {
            m_batch.Draw(m_textures[texture], new Vector2(x, y), null, Color.White, 0f, origin, SCALE, SpriteEffects.None, 0f);
        }
        foreach (var (x, y, text) in DrawBenchScene.Labels)
        {
            m_font.DrawText(m_batch, text, new Vector2(x, y), Color.White);
        }
        m_batch.End();
        base.Draw(gameTime);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Still null if the game is disposed before LoadContent has run.
            m_fonts?.Dispose();
        }
        base.Dispose(disposing);
    }
}
