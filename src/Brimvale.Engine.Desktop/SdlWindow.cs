using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// What MonoGame does not expose, asked of the SDL library it runs on: the display's dpi and usable
/// area, whether the window is minimized, its icon, the clipboard, and a watch on the event
/// queue (see <see cref="WindowEvents"/>).
/// </summary>
public static unsafe class SdlWindow
{
    public const float DEFAULT_DPI = 96f;

    private const uint SDL_WINDOW_HIDDEN = 0x8;
    private const uint SDL_WINDOW_MINIMIZED = 0x40;
    private const uint SDL_PIXELFORMAT_RGBA32 = 0x16762004;

    private static readonly Lazy<Functions?> s_sdl = new(Load);

    /// <summary>The diagonal dpi of the display showing the window, or the desktop default.</summary>
    public static float Dpi(GameWindow window) => DisplayDpi(DisplayOf(window));

    /// <summary>The diagonal dpi of a display, or the desktop default.</summary>
    public static float DisplayDpi(int display)
    {
        if (s_sdl.Value is not { } sdl)
        {
            return DEFAULT_DPI;
        }
        float diagonal, horizontal, vertical;
        return sdl.DisplayDpi(display, &diagonal, &horizontal, &vertical) == 0 && diagonal > 0 ? diagonal : DEFAULT_DPI;
    }

    /// <summary>The display showing the window (0 when unknown).</summary>
    public static int DisplayOf(GameWindow window) => s_sdl.Value is { } sdl ? Math.Max(0, sdl.DisplayIndex(window.Handle)) : 0;

    /// <summary>The part of a display that windows may use (without panels), or none.</summary>
    public static Rectangle? UsableBounds(int display)
    {
        if (s_sdl.Value is not { } sdl)
        {
            return null;
        }
        Rectangle bounds;
        return sdl.UsableBounds(display, &bounds) == 0 && bounds.Width > 0 && bounds.Height > 0 ? bounds : null;
    }

    /// <summary>Whether the window is minimized or hidden: the app is in the background.</summary>
    public static bool IsMinimized(GameWindow window) =>
        s_sdl.Value is { } sdl && (sdl.WindowFlags(window.Handle) & (SDL_WINDOW_HIDDEN | SDL_WINDOW_MINIMIZED)) != 0;

    /// <summary>
    /// Sets a variable of the process's C environment, where SDL reads some of its settings (the
    /// window class), unless the user set it. .NET's own environment does not reach native code.
    /// </summary>
    public static void SetDefaultEnvironment(string name, string value) => setenv(name, value, 0);

    [DllImport("libc")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Sets the window's icon from RGBA pixels, rows from the top.</summary>
    public static void SetIcon(GameWindow window, byte[] rgba, int width, int height)
    {
        if (s_sdl.Value is not { } sdl || rgba.Length < width * height * 4)
        {
            return;
        }
        fixed (byte* pixels = rgba)
        {
            nint surface = sdl.CreateSurfaceFrom(pixels, width, height, 32, width * 4, SDL_PIXELFORMAT_RGBA32);
            if (surface != 0)
            {
                sdl.SetWindowIcon(window.Handle, surface);
                sdl.FreeSurface(surface);
            }
        }
    }

    /// <summary>The clipboard's text; null without SDL or when it holds no text.</summary>
    public static string? GetClipboard()
    {
        if (s_sdl.Value is not { } sdl)
        {
            return null;
        }
        nint text = sdl.GetClipboardText();
        if (text == 0)
        {
            return null;
        }
        try
        {
            return Marshal.PtrToStringUTF8(text);
        }
        finally
        {
            sdl.Free(text);
        }
    }

    public static void SetClipboard(string text)
    {
        if (s_sdl.Value is not { } sdl)
        {
            return;
        }
        nint utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            sdl.SetClipboardText(utf8);
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    /// <summary>Calls <paramref name="watch"/> with every event as SDL queues it; false without SDL.</summary>
    internal static bool AddEventWatch(delegate* unmanaged<nint, byte*, int> watch)
    {
        if (s_sdl.Value is not { } sdl)
        {
            return false;
        }
        sdl.AddEventWatch(watch, 0);
        return true;
    }

    internal static void RemoveEventWatch(delegate* unmanaged<nint, byte*, int> watch) => s_sdl.Value?.DelEventWatch(watch, 0);

    private static Functions? Load()
    {
        // MonoGame has loaded SDL already, or will load this same library.
        if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Game).Assembly, null, out nint library))
        {
            return null;
        }
        return new Functions(library);
    }

    private sealed class Functions(nint library)
    {
        public readonly delegate* unmanaged<nint, int> DisplayIndex = (delegate* unmanaged<nint, int>)Export(library, "SDL_GetWindowDisplayIndex");
        public readonly delegate* unmanaged<int, float*, float*, float*, int> DisplayDpi = (delegate* unmanaged<int, float*, float*, float*, int>)Export(library, "SDL_GetDisplayDPI");
        public readonly delegate* unmanaged<int, Rectangle*, int> UsableBounds = (delegate* unmanaged<int, Rectangle*, int>)Export(library, "SDL_GetDisplayUsableBounds");
        public readonly delegate* unmanaged<nint, uint> WindowFlags = (delegate* unmanaged<nint, uint>)Export(library, "SDL_GetWindowFlags");
        public readonly delegate* unmanaged<byte*, int, int, int, int, uint, nint> CreateSurfaceFrom = (delegate* unmanaged<byte*, int, int, int, int, uint, nint>)Export(library, "SDL_CreateRGBSurfaceWithFormatFrom");
        public readonly delegate* unmanaged<nint, nint, void> SetWindowIcon = (delegate* unmanaged<nint, nint, void>)Export(library, "SDL_SetWindowIcon");
        public readonly delegate* unmanaged<nint, void> FreeSurface = (delegate* unmanaged<nint, void>)Export(library, "SDL_FreeSurface");
        public readonly delegate* unmanaged<nint> GetClipboardText = (delegate* unmanaged<nint>)Export(library, "SDL_GetClipboardText");
        public readonly delegate* unmanaged<nint, int> SetClipboardText = (delegate* unmanaged<nint, int>)Export(library, "SDL_SetClipboardText");
        public readonly delegate* unmanaged<nint, void> Free = (delegate* unmanaged<nint, void>)Export(library, "SDL_free");
        public readonly delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void> AddEventWatch = (delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void>)Export(library, "SDL_AddEventWatch");
        public readonly delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void> DelEventWatch = (delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void>)Export(library, "SDL_DelEventWatch");

        private static void* Export(nint library, string name) => (void*)NativeLibrary.GetExport(library, name);
    }
}
