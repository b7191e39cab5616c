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

    private readonly GraphicsDeviceManager m_graphics;
    private readonly DesktopOptions m_options;
    private readonly Action m_startup;
    private readonly DesktopInput m_input = new();
    private readonly WindowEvents m_events;
    private readonly FramePacer m_pacer;
    private readonly WindowState? m_restored;
    private FontLibrary m_fonts = null!;
    private SceneRenderer m_renderer = null!;
    private Rectangle m_windowed;
    private int m_framesDrawn;
    private double m_pendingDelta;
    private bool m_minimized;
    private bool m_toggleFullscreen;
    private bool m_restoreFrame;
    private bool m_firstFrameReported;

    public DesktopWindow(DesktopOptions options, Action startup)
    {
        m_options = options;
        m_startup = startup;
        m_pacer = new FramePacer(options.FrameRate);
        m_restored = options.WindowStatePath is string path ? WindowState.Load(path) : null;
        // SDL is up once the base constructor has run, so the display is known before the window opens.
        Point size = m_restored is { } state ? FitToDisplay(state.Width, state.Height) : FirstSize(options);
        m_graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size.X,
            PreferredBackBufferHeight = size.Y,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            HardwareModeSwitch = false,
            IsFullScreen = m_restored?.Fullscreen ?? false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = WINDOW_CLASS;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => Resized();
        m_events = new WindowEvents(m_input, () => SessionTape.current is not { drivesInput: true });
        m_events.Shortcut += () => m_toggleFullscreen = true;
        Deactivated += (_, _) =>
        {
            if (SessionTape.current is not { drivesInput: true })
            {
                m_input.ReleaseAll();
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
        get => m_graphics.SynchronizeWithVerticalRetrace;
        set => m_graphics.SynchronizeWithVerticalRetrace = value;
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
        if (m_restored is { } state && OnSomeDisplay(new Point(state.X, state.Y)))
        {
            Window.Position = new Point(state.X, state.Y);
        }
        m_windowed = new Rectangle(Window.Position, new Point(m_graphics.PreferredBackBufferWidth, m_graphics.PreferredBackBufferHeight));
        SetIcon();
        Screen.SetSize(m_options.Width, m_options.Height);
        Screen.dpi = SdlWindow.Dpi(Window);
        Resized();
        AudioOutput.Open();
        m_fonts = new FontLibrary(FontFace.LoadCjk());
        Text.layoutEngine = new FontTextLayout(m_fonts);
        m_renderer = new SceneRenderer(GraphicsDevice, m_fonts);
        Graphics.backend = m_renderer.Backend;
        m_startup();
    }

    protected override void Update(GameTime gameTime)
    {
        if (m_toggleFullscreen)
        {
            m_toggleFullscreen = false;
            ToggleFullscreen();
        }
        else if (m_restoreFrame)
        {
            RestoreFrame();
        }
        // MonoGame updates once more than it draws (before its loop starts); the engine frame runs
        // with the drawing, so frame counts match what is shown.
        m_pendingDelta += gameTime.ElapsedGameTime.TotalSeconds;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // Minimizing sends the app to the background, as leaving it does on a phone.
        bool minimized = SdlWindow.IsMinimized(Window);
        if (minimized != m_minimized)
        {
            m_minimized = minimized;
            FrameLoop.SetApplicationPause(minimized);
        }
        SessionTape? tape = SessionTape.current;
        FrameLoop.RunUpdate(tape?.BeginFrame((float)m_pendingDelta) ?? (float)m_pendingDelta);
        m_pendingDelta = 0;
        m_framesDrawn++;
        bool last = m_options.Frames == m_framesDrawn || tape is { isLastFrame: true };
        if (last && m_options.ScreenshotPath != null)
        {
            using var frame = new RenderTarget2D(GraphicsDevice, m_options.Width, m_options.Height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(frame);
            m_renderer.Render(frame, m_options.Width, m_options.Height);
            GraphicsDevice.SetRenderTarget(null);
            Screenshot.Save(frame, m_options.ScreenshotPath);
        }
        else
        {
            Letterbox area = m_input.Area;
            m_renderer.Render(null, m_options.Width, m_options.Height, new Rectangle(area.X, area.Y, area.Width, area.Height));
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
            m_pacer.Wait();
        }
    }

    // The frame is on screen once EndDraw has presented it; the first one tells how long start-up took.
    protected override void EndDraw()
    {
        base.EndDraw();
        if (m_framesDrawn == 1 && !m_firstFrameReported)
        {
            m_firstFrameReported = true;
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
        if (!m_graphics.IsFullScreen)
        {
            m_windowed = bounds;
            m_graphics.PreferredBackBufferWidth = bounds.Width;
            m_graphics.PreferredBackBufferHeight = bounds.Height;
        }
        var parameters = GraphicsDevice.PresentationParameters;
        m_input.Area = Letterbox.Fit(parameters.BackBufferWidth, parameters.BackBufferHeight, m_options.Width, m_options.Height);
    }

    private void ToggleFullscreen()
    {
        if (!m_graphics.IsFullScreen)
        {
            m_windowed = new Rectangle(Window.Position, m_windowed.Size);
        }
        m_graphics.IsFullScreen = !m_graphics.IsFullScreen;
        if (!m_graphics.IsFullScreen)
        {
            m_graphics.PreferredBackBufferWidth = m_windowed.Width;
            m_graphics.PreferredBackBufferHeight = m_windowed.Height;
        }
        m_graphics.ApplyChanges();
        // Leaving fullscreen, the desktop first gives the window back the size it had before it
        // went fullscreen (for a window that opened fullscreen, its size when it was made); the
        // size it had here is set again once that is done.
        m_restoreFrame = !m_graphics.IsFullScreen;
        Resized();
        Debug.Log(m_graphics.IsFullScreen ? "The window is fullscreen." : "The window is back in its frame.");
    }

    private void RestoreFrame()
    {
        m_restoreFrame = false;
        Rectangle windowed = m_windowed;
        if (Window.ClientBounds.Size != windowed.Size)
        {
            m_graphics.PreferredBackBufferWidth = windowed.Width;
            m_graphics.PreferredBackBufferHeight = windowed.Height;
            m_graphics.ApplyChanges();
        }
        Window.Position = windowed.Location;
        m_windowed = windowed;
        Resized();
    }

    private void SaveWindowState()
    {
        // Runs limited to some frames are tests and captures: they leave the player's window alone.
        if (m_options.WindowStatePath is not string path || m_options.Frames is not null || SessionTape.current is { drivesInput: true })
        {
            return;
        }
        Rectangle windowed = m_graphics.IsFullScreen ? m_windowed : new Rectangle(Window.Position, Window.ClientBounds.Size);
        new WindowState(windowed.X, windowed.Y, windowed.Width, windowed.Height, m_graphics.IsFullScreen).Save(path);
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
            m_events.Dispose();
            m_renderer?.Dispose();
            m_fonts?.Dispose();
        }
        base.Dispose(disposing);
    }
}
