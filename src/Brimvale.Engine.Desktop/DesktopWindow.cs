using Brimvale.Engine.Desktop.Fonts;
using Brimvale.Engine.Desktop.Rendering;
using Brimvale.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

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
    private readonly DesktopInput _input = new();
    private FontLibrary _fonts = null!;
    private SceneRenderer _renderer = null!;
    private int _framesDrawn;
    private double _pendingDelta;
    private bool _minimized;
    private bool _firstFrameReported;

    public DesktopWindow(DesktopOptions options, Action startup)
    {
        _options = options;
        _startup = startup;
        // SDL is up once the base constructor has run, so the display is known before the window opens.
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var (width, height) = WindowFit.Fit(options.Width, options.Height, display.Width, display.Height);
        if (width != options.Width || height != options.Height)
        {
            Debug.Log($"The display is {display.Width} x {display.Height}: the {options.Width} x {options.Height} window is shown at {width} x {height}.");
        }
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Brimvale";
        Deactivated += (_, _) =>
        {
            if (SessionTape.current is not { drivesInput: true })
            {
                _input.ReleaseAll(Engine.Input.feed);
            }
        };
        Exiting += (_, _) => FrameLoop.Shutdown();
    }

    /// <summary>Waits for the display's refresh between frames; off lets the loop run as fast as it can.</summary>
    public bool VerticalSync
    {
        get => _graphics.SynchronizeWithVerticalRetrace;
        set => _graphics.SynchronizeWithVerticalRetrace = value;
    }

    protected override void Initialize()
    {
        base.Initialize();
        Screen.SetSize(_options.Width, _options.Height);
        Screen.dpi = SdlWindow.Dpi(Window);
        AudioOutput.Open();
        _fonts = new FontLibrary(FontFace.LoadCjk());
        Text.layoutEngine = new FontTextLayout(_fonts);
        _renderer = new SceneRenderer(GraphicsDevice, _fonts);
        Graphics.backend = _renderer.Backend;
        _startup();
    }

    protected override void Update(GameTime gameTime)
    {
        // MonoGame updates once more than it draws (before its loop starts); the engine frame runs
        // with the drawing, so frame counts match what is shown.
        _pendingDelta += gameTime.ElapsedGameTime.TotalSeconds;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // Minimizing sends the app to the background, as leaving it does on a phone.
        bool minimized = SdlWindow.IsMinimized(Window);
        if (minimized != _minimized)
        {
            _minimized = minimized;
            FrameLoop.SetApplicationPause(minimized);
        }
        SessionTape? tape = SessionTape.current;
        if (IsActive && tape is not { drivesInput: true })
        {
            var window = GraphicsDevice.PresentationParameters;
            _input.Report(Engine.Input.feed, Mouse.GetState(Window), Keyboard.GetState(),
                new System.Numerics.Vector2(window.BackBufferWidth, window.BackBufferHeight), new System.Numerics.Vector2(_options.Width, _options.Height));
        }
        FrameLoop.RunUpdate(tape?.BeginFrame((float)_pendingDelta) ?? (float)_pendingDelta);
        _pendingDelta = 0;
        _framesDrawn++;
        bool last = _options.Frames == _framesDrawn || tape is { isLastFrame: true };
        if (last && _options.ScreenshotPath != null)
        {
            using var frame = new RenderTarget2D(GraphicsDevice, _options.Width, _options.Height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(frame);
            RenderFrame(frame);
            GraphicsDevice.SetRenderTarget(null);
            Screenshot.Save(frame, _options.ScreenshotPath);
        }
        else
        {
            RenderFrame(null);
        }
        base.Draw(gameTime);
        FrameLoop.RunEndOfFrame();
        tape?.EndFrame();
        if (last || FrameLoop.hasQuit)
        {
            Exit();
        }
    }

    // The frame is on screen once EndDraw has presented it; the first one tells how long start-up took.
    protected override void EndDraw()
    {
        base.EndDraw();
        if (_framesDrawn == 1 && !_firstFrameReported)
        {
            _firstFrameReported = true;
            StartupLog.Milestone(StartupLog.FIRST_FRAME);
        }
    }

    private void RenderFrame(RenderTarget2D? target) => _renderer.Render(target, _options.Width, _options.Height);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _renderer?.Dispose();
            _fonts?.Dispose();
        }
        base.Dispose(disposing);
    }
}
