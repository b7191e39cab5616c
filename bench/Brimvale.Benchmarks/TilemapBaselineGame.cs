/*
 * Draws the part of the tile map that a centred camera sees, through one SpriteBatch in plain
 * MonoGame. The constructor fixes the zoom and lifts the frame pacing, LoadContent uploads the
 * textures once, and Draw works out the visible cells again for each frame. The cell range and
 * texture choice come from TilemapBenchScene, so a change there changes this workload too.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Benchmarks;

/// <summary>The tile map's yardstick: a bare MonoGame program drawing the visible cells with SpriteBatch.</summary>
public sealed class TilemapBaselineGame : Game
{
    private readonly Texture2D[] m_textures = new Texture2D[DrawBenchScene.TEXTURES];
    private readonly float m_orthographicSize;
    private SpriteBatch m_batch = null!;

    public TilemapBaselineGame(float orthographicSize)
    {
        m_orthographicSize = orthographicSize;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = TilemapBenchScene.WIDTH,
            PreferredBackBufferHeight = TilemapBenchScene.HEIGHT,
            SynchronizeWithVerticalRetrace = false,
        };
        // With vertical sync off as well, neither the display nor a fixed step holds frames back.
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        m_batch = new SpriteBatch(GraphicsDevice);
        for (int i = 0; i < m_textures.Length; i++)
        {
            m_textures[i] = new Texture2D(GraphicsDevice, DrawBenchScene.TEXTURE_SIZE, DrawBenchScene.TEXTURE_SIZE);
            m_textures[i].SetData(DrawBenchScene.TexturePixels(i));
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        // The screen height spans twice the orthographic size in units: 1280 / (2 * 10) makes a
        // cell 64 pixels.
        float pixelsPerUnit = TilemapBenchScene.HEIGHT / (2f * m_orthographicSize);
        float scale = pixelsPerUnit / DrawBenchScene.TEXTURE_SIZE;
        float left = TilemapBenchScene.WIDTH / 2f - TilemapBenchScene.CELLS / 2f * pixelsPerUnit;
        float top = TilemapBenchScene.HEIGHT / 2f + TilemapBenchScene.CELLS / 2f * pixelsPerUnit;
        var (xMin, yMin, xMax, yMax) = TilemapBenchScene.Visible(m_orthographicSize);
        m_batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (int y = yMin; y < yMax; y++)
        {
            for (int x = xMin; x < xMax; x++)
            {
                // Rows count upwards while screen y grows downwards, and a sprite is placed by its
                // top-left corner, hence y + 1. At size 10, top is 7040 and cell (100, 100) lands
                // at (360, 576).
                var position = new Vector2(left + x * pixelsPerUnit, top - (y + 1) * pixelsPerUnit);
                m_batch.Draw(m_textures[TilemapBenchScene.TextureOf(x, y)], position, null, Color.White, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
            }
        }
        m_batch.End();
        base.Draw(gameTime);
    }
}
