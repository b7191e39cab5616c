using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Brimvale.Engine.Desktop;

/// <summary>The display's dots per inch from SDL (MonoGame does not expose it), or the desktop default.</summary>
public static unsafe class DisplayDpi
{
    public const float DEFAULT_DPI = 96f;

    /// <summary>Asks SDL for the diagonal dpi of the display showing the window; call after the window exists.</summary>
    public static float Query(GameWindow window)
    {
        if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Game).Assembly, null, out nint sdl))
        {
            return DEFAULT_DPI;
        }
        try
        {
            var displayIndexOf = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(sdl, "SDL_GetWindowDisplayIndex");
            var displayDpi = (delegate* unmanaged<int, float*, float*, float*, int>)NativeLibrary.GetExport(sdl, "SDL_GetDisplayDPI");
            int display = Math.Max(0, displayIndexOf(window.Handle));
            float diagonal, horizontal, vertical;
            return displayDpi(display, &diagonal, &horizontal, &vertical) == 0 && diagonal > 0 ? diagonal : DEFAULT_DPI;
        }
        finally
        {
            NativeLibrary.Free(sdl);
        }
    }
}
