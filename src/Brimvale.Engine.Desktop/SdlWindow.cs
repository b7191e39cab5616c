using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Brimvale.Engine.Desktop;

/// <summary>Window facts MonoGame does not expose, asked of the SDL library it runs on: the display's dpi,
/// whether the window is minimized, and the clipboard.</summary>
public static unsafe class SdlWindow
{
    public const float DEFAULT_DPI = 96f;

    private const uint SDL_WINDOW_HIDDEN = 0x8;
    private const uint SDL_WINDOW_MINIMIZED = 0x40;

    private static readonly Lazy<Functions?> s_sdl = new(Load);

    /// <summary>The diagonal dpi of the display showing the window, or the desktop default.</summary>
    public static float Dpi(GameWindow window)
    {
        if (s_sdl.Value is not { } sdl)
        {
            return DEFAULT_DPI;
        }
        int display = Math.Max(0, sdl.DisplayIndex(window.Handle));
        float diagonal, horizontal, vertical;
        return sdl.DisplayDpi(display, &diagonal, &horizontal, &vertical) == 0 && diagonal > 0 ? diagonal : DEFAULT_DPI;
    }

    /// <summary>Whether the window is minimized or hidden: the app is in the background.</summary>
    public static bool IsMinimized(GameWindow window) =>
        s_sdl.Value is { } sdl && (sdl.WindowFlags(window.Handle) & (SDL_WINDOW_HIDDEN | SDL_WINDOW_MINIMIZED)) != 0;

    /// <summary>The clipboard's text; null without SDL or when it holds no text.</summary>
    public static string? GetClipboard()
    {
        if (s_sdl.Value is not { } sdl)
        {
            return null;
        }
        byte* text = sdl.GetClipboardText();
        if (text == null)
        {
            return null;
        }
        try
        {
            return Marshal.PtrToStringUTF8((nint)text);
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
            sdl.SetClipboardText((byte*)utf8);
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    private static Functions? Load()
    {
        // MonoGame has loaded SDL already; this finds the same library.
        if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Game).Assembly, null, out nint library))
        {
            return null;
        }
        return new Functions(
            (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "SDL_GetWindowDisplayIndex"),
            (delegate* unmanaged<int, float*, float*, float*, int>)NativeLibrary.GetExport(library, "SDL_GetDisplayDPI"),
            (delegate* unmanaged<nint, uint>)NativeLibrary.GetExport(library, "SDL_GetWindowFlags"),
            (delegate* unmanaged<byte*>)NativeLibrary.GetExport(library, "SDL_GetClipboardText"),
            (delegate* unmanaged<byte*, int>)NativeLibrary.GetExport(library, "SDL_SetClipboardText"),
            (delegate* unmanaged<void*, void>)NativeLibrary.GetExport(library, "SDL_free"));
    }

    private sealed class Functions(
        delegate* unmanaged<nint, int> displayIndex,
        delegate* unmanaged<int, float*, float*, float*, int> displayDpi,
        delegate* unmanaged<nint, uint> windowFlags,
        delegate* unmanaged<byte*> getClipboardText,
        delegate* unmanaged<byte*, int> setClipboardText,
        delegate* unmanaged<void*, void> free)
    {
        public readonly delegate* unmanaged<nint, int> DisplayIndex = displayIndex;
        public readonly delegate* unmanaged<int, float*, float*, float*, int> DisplayDpi = displayDpi;
        public readonly delegate* unmanaged<nint, uint> WindowFlags = windowFlags;
        public readonly delegate* unmanaged<byte*> GetClipboardText = getClipboardText;
        public readonly delegate* unmanaged<byte*, int> SetClipboardText = setClipboardText;
        public readonly delegate* unmanaged<void*, void> Free = free;
    }
}
