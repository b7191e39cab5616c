using Brimvale.Engine.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// The game window: one engine frame per MonoGame tick, drawn at the configured size (scaled into a
/// smaller window when the display is small). With a frame limit it quits after that many frames,
/// writing the last one as PNG through an offscreen render target when asked.
/// </summary>
public sealed class DesktopWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopOptions _options;
    private readonly Action _startup;
    private int _framesDrawn;

    public DesktopWindow(DesktopOptions options, Action startup)
    {
        _options = options;
        _startup = startup;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Brimvale";
    }

    /// <summary>Waits for the display's refresh between frames; off lets the loop run as fast as it can.</summary>
    public bool VerticalSync
    {
        get => _graphics.SynchronizeWithVerticalRetrace;
        set => _graphics.SynchronizeWithVerticalRetrace = value;
    }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn => _framesDrawn;

    protected override void Initialize()
    {
        base.Initialize();
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var (width, height) = WindowFit.Fit(_options.Width, _options.Height, display.Width, display.Height);
        if (width != _options.Width || height != _options.Height)
        {
            Debug.Log($"The display is {display.Width} x {display.Height}: the {_options.Width} x {_options.Height} window is shown at {width} x {height}.");
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
        }
        AudioOutput.Open();
        _startup();
    }

    protected override void Update(GameTime gameTime)
    {
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _framesDrawn++;
        bool last = _options.Frames == _framesDrawn;
        if (last && _options.ScreenshotPath != null)
        {
            using var frame = new RenderTarget2D(GraphicsDevice, _options.Width, _options.Height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(frame);
            RenderFrame();
            GraphicsDevice.SetRenderTarget(null);
            Screenshot.Save(frame, _options.ScreenshotPath);
        }
        else
        {
            RenderFrame();
        }
        base.Draw(gameTime);
        if (last)
        {
            Exit();
        }
    }

    private void RenderFrame()
    {
        GraphicsDevice.Clear(Color.Black);
    }
}
