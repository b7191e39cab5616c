using System.Diagnostics;
using Brimvale.Engine.Desktop.Fonts;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.BareWindow;

/// <summary>
/// The yardstick for the game's start-up and memory: a bare MonoGame window of the game's size
/// with one CJK label and one Lua state, nothing else. "--frames N" quits after N frames; the
/// first frame drawn is reported on standard output, as the game reports its own.
/// </summary>
public sealed class BareWindowGame : Game
{
    public const string FIRST_FRAME = "[Startup] first frame drawn";

    private readonly int _frames;
    private readonly KeraLua.Lua _lua = new();
    private SpriteBatch _batch = null!;
    private FontSystem _fonts = null!;
    private SpriteFontBase _font = null!;
    private int _drawn;

    public BareWindowGame(int frames)
    {
        _frames = frames;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 720,
            PreferredBackBufferHeight = 1280,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        Window.Title = "Bare window";
    }

    public static int Main(string[] args)
    {
        int frames = args is ["--frames", string n] ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : 1;
        using var game = new BareWindowGame(frames);
        game.Run();
        return 0;
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        byte[] file = File.ReadAllBytes(CjkFontLocator.Find());
        _fonts = new FontSystem();
        _fonts.AddFont(FontCollection.IsCollection(file) ? FontCollection.ExtractFace(file, 0) : file);
        _font = _fonts.GetFont(32);
        _lua.OpenLibs();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        _batch.Begin();
        _font.DrawText(_batch, "小镇花园 Brimvale", new Vector2(40, 600), Color.White);
        _batch.End();
        base.Draw(gameTime);
    }

    // The frame is on screen once EndDraw has presented it.
    protected override void EndDraw()
    {
        base.EndDraw();
        if (++_drawn == 1)
        {
            double elapsed = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine($"{FIRST_FRAME} at frame 1, {elapsed:F0} ms after the process started, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time");
        }
        if (_drawn >= _frames)
        {
            Exit();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _fonts?.Dispose();
            _lua.Dispose();
        }
        base.Dispose(disposing);
    }
}
