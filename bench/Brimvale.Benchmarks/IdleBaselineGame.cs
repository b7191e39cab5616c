using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Benchmarks;

/// <summary>The yardstick for an idle screen: a bare MonoGame window of the game's size that clears and presents 60 frames a second.</summary>
public sealed class IdleBaselineGame : Game
{
    public IdleBaselineGame()
    {
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 720,
            PreferredBackBufferHeight = 1280,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(0.96f, 0.93f, 0.86f));
        base.Draw(gameTime);
    }
}
