using System.Diagnostics;
using System.Runtime.InteropServices;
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

    private readonly int m_frames;
    private readonly KeraLua.Lua m_lua;
    private SpriteBatch m_batch = null!;
    private FontSystem m_fonts = null!;
    private SpriteFontBase m_font = null!;
    private int m_drawn;

    public BareWindowGame(int frames)
    {
        m_frames = frames;
        m_lua = new KeraLua.Lua();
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
        // The machine's Lua 5.4, as the game binds it.
        NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, (name, _, _) => name == "lua54" ? NativeLibrary.Load("liblua5.4.so.0") : IntPtr.Zero);
        int frames = args is ["--frames", string n] ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : 1;
        using var game = new BareWindowGame(frames);
        game.Run();
        return 0;
    }

    protected override void LoadContent()
    {
        m_batch = new SpriteBatch(GraphicsDevice);
        byte[] file = File.ReadAllBytes(CjkFontLocator.Find());
        m_fonts = new FontSystem();
        m_fonts.AddFont(FontCollection.IsCollection(file) ? FontCollection.ExtractFace(file, 0) : file);
        m_font = m_fonts.GetFont(32);
        m_lua.OpenLibs();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        m_batch.Begin();
        m_font.DrawText(m_batch, "小镇花园 Brimvale", new Vector2(40, 600), Color.White);
        m_batch.End();
        base.Draw(gameTime);
    }

    // The frame is on screen once EndDraw has presented it.
    protected override void EndDraw()
    {
        base.EndDraw();
        if (++m_drawn == 1)
        {
            double elapsed = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine($"{FIRST_FRAME} at frame 1, {elapsed:F0} ms after the process started, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time");
        }
        if (m_drawn >= m_frames)
        {
            Exit();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_fonts?.Dispose();
            m_lua.Dispose();
        }
        base.Dispose(disposing);
    }
}
