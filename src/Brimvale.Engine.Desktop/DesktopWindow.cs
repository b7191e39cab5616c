using Brimvale.Engine.Desktop.Fonts;
using Brimvale.Engine.Desktop.Rendering;
using Brimvale.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// The game window: one engine frame per MonoGame tick. The game's screen keeps its configured
/// size and is drawn scaled into the window, letterboxed; the window can be resized, and F11 or
/// Alt+Enter switch desktop fullscreen. It opens at the display's scale factor (fitted to the
/// display), or where it was left last time. With a frame limit it quits after that many frames,
/// writing the last one as PNG through an offscreen render target when asked.
/// </summary>
public sealed class DesktopWindow : Game
{
    /// <summary>The window's class and title; desktop entries and window rules match it.</summary>
    public const string WINDOW_CLASS = "Brimvale";

    /// <summary>The window icon, looked for beside the executable.</summary>
    public const string ICON_FILE = "brimvale.png";

    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopOptions _options;
    private readonly Action _startup;
    private readonly DesktopInput _input = new();
    private readonly WindowEvents _events;
    private readonly FramePacer _pacer;
    private readonly WindowState? _restored;
    private FontLibrary _fonts = null!;
    private SceneRenderer _renderer = null!;
    private Rectangle _windowed;
    private int _framesDrawn;
    private double _pendingDelta;
    private bool _minimized;
    private bool _toggleFullscreen;
    private bool _restoreFrame;
    private bool _firstFrameReported;

    public DesktopWindow(DesktopOptions options, Action startup)
    {
        _options = options;
        _startup = startup;
        _pacer = new FramePacer(options.FrameRate);
        _restored = options.WindowStatePath is string path ? WindowState.Load(path) : null;
        // SDL is up once the base constructor has run, so the display is known before the window opens.
        Point size = _restored is { } state ? FitToDisplay(state.Width, state.Height) : FirstSize(options);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size.X,
            PreferredBackBufferHeight = size.Y,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            HardwareModeSwitch = false,
            IsFullScreen = _restored?.Fullscreen ?? false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = WINDOW_CLASS;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => Resized();
        _events = new WindowEvents(_input, () => SessionTape.current is not { drivesInput: true });
        _events.Shortcut += () => _toggleFullscreen = true;
        Deactivated += (_, _) =>
        {
            if (SessionTape.current is not { drivesInput: true })
            {
                _input.ReleaseAll();
            }
        };
        Exiting += (_, _) =>
        {
            SaveWindowState();
            FrameLoop.Shutdown();
        };
    }

    /// <summary>Waits for the display's refresh between frames; off lets the loop run up to its frame rate.</summary>
    public bool VerticalSync
    {
        get => _graphics.SynchronizeWithVerticalRetrace;
        set => _graphics.SynchronizeWithVerticalRetrace = value;
    }

    /// <summary>The first window size: the screen at the display's scale factor, shrunk to fit the display when it is small.</summary>
    private static Point FirstSize(DesktopOptions options)
    {
        float scale = ScaleFactor.Read();
        var (width, height) = ((int)MathF.Round(options.Width * scale), (int)MathF.Round(options.Height * scale));
        Point fitted = FitToDisplay(width, height);
        if (fitted != new Point(width, height))
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Debug.Log($"The display is {display.Width} x {display.Height}: the {width} x {height} window is shown at {fitted.X} x {fitted.Y}.");
        }
        return fitted;
    }

    private static Point FitToDisplay(int width, int height)
    {
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        Rectangle usable = SdlWindow.UsableBounds(0) ?? new Rectangle(0, 0, display.Width, display.Height);
        var (w, h) = WindowFit.Fit(width, height, usable.Width, usable.Height);
        return new Point(w, h);
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (_restored is { } state && OnSomeDisplay(new Point(state.X, state.Y)))
        {
            Window.Position = new Point(state.X, state.Y);
        }
        _windowed = new Rectangle(Window.Position, new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight));
        SetIcon();
        Screen.SetSize(_options.Width, _options.Height);
        Screen.dpi = SdlWindow.Dpi(Window);
        Resized();
        AudioOutput.Open();
        _fonts = new FontLibrary(FontFace.LoadCjk());
        Text.layoutEngine = new FontTextLayout(_fonts);
        _renderer = new SceneRenderer(GraphicsDevice, _fonts);
        Graphics.backend = _renderer.Backend;
        _startup();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_toggleFullscreen)
        {
            _toggleFullscreen = false;
            ToggleFullscreen();
        }
        else if (_restoreFrame)
        {
            RestoreFrame();
        }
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
        FrameLoop.RunUpdate(tape?.BeginFrame((float)_pendingDelta) ?? (float)_pendingDelta);
        _pendingDelta = 0;
        _framesDrawn++;
        bool last = _options.Frames == _framesDrawn || tape is { isLastFrame: true };
        if (last && _options.ScreenshotPath != null)
        {
            using var frame = new RenderTarget2D(GraphicsDevice, _options.Width, _options.Height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(frame);
            _renderer.Render(frame, _options.Width, _options.Height);
            GraphicsDevice.SetRenderTarget(null);
            Screenshot.Save(frame, _options.ScreenshotPath);
        }
        else
        {
            Letterbox area = _input.Area;
            _renderer.Render(null, _options.Width, _options.Height, new Rectangle(area.X, area.Y, area.Width, area.Height));
        }
        base.Draw(gameTime);
        FrameLoop.RunEndOfFrame();
        tape?.EndFrame();
        if (last || FrameLoop.hasQuit)
        {
            Exit();
        }
        else if (tape is not { drivesInput: true })
        {
            // A replay plays back as fast as it can; the game itself keeps to its frame rate.
            _pacer.Wait();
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

    private void Resized()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }
        if (!_graphics.IsFullScreen)
        {
            _windowed = bounds;
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
        }
        var parameters = GraphicsDevice.PresentationParameters;
        _input.Area = Letterbox.Fit(parameters.BackBufferWidth, parameters.BackBufferHeight, _options.Width, _options.Height);
    }

    private void ToggleFullscreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowed = new Rectangle(Window.Position, _windowed.Size);
        }
        _graphics.IsFullScreen = !_graphics.IsFullScreen;
        if (!_graphics.IsFullScreen)
        {
            _graphics.PreferredBackBufferWidth = _windowed.Width;
            _graphics.PreferredBackBufferHeight = _windowed.Height;
        }
        _graphics.ApplyChanges();
        // Leaving fullscreen, the desktop first gives the window back the size it had before it
        // went fullscreen (for a window that opened fullscreen, its size when it was made); the
        // size it had here is set again once that is done.
        _restoreFrame = !_graphics.IsFullScreen;
        Resized();
        Debug.Log(_graphics.IsFullScreen ? "The window is fullscreen." : "The window is back in its frame.");
    }

    private void RestoreFrame()
    {
        _restoreFrame = false;
        Rectangle windowed = _windowed;
        if (Window.ClientBounds.Size != windowed.Size)
        {
            _graphics.PreferredBackBufferWidth = windowed.Width;
            _graphics.PreferredBackBufferHeight = windowed.Height;
            _graphics.ApplyChanges();
        }
        Window.Position = windowed.Location;
        _windowed = windowed;
        Resized();
    }

    private void SaveWindowState()
    {
        // Runs limited to some frames are tests and captures: they leave the player's window alone.
        if (_options.WindowStatePath is not string path || _options.Frames is not null || SessionTape.current is { drivesInput: true })
        {
            return;
        }
        Rectangle windowed = _graphics.IsFullScreen ? _windowed : new Rectangle(Window.Position, Window.ClientBounds.Size);
        new WindowState(windowed.X, windowed.Y, windowed.Width, windowed.Height, _graphics.IsFullScreen).Save(path);
    }

    private static bool OnSomeDisplay(Point position)
    {
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        Rectangle usable = SdlWindow.UsableBounds(0) ?? new Rectangle(0, 0, display.Width, display.Height);
        return usable.Contains(position);
    }

    private void SetIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, ICON_FILE);
        if (!File.Exists(path))
        {
            return;
        }
        using var stream = File.OpenRead(path);
        ImageResult image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        SdlWindow.SetIcon(Window, image.Data, image.Width, image.Height);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _events.Dispose();
            _renderer?.Dispose();
            _fonts?.Dispose();
        }
        base.Dispose(disposing);
    }
}
