using System.Globalization;
using System.Runtime.InteropServices;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// The desktop's scale factor: what the desktop sets as "Xft.dpi" in the X resources (GNOME, KDE
/// and the others do so for their scaling) over 96, in steps of a quarter and never below 1; 1
/// when it sets none. The display's physical dpi is not used: monitors report it unreliably.
/// </summary>
public static partial class ScaleFactor
{
    public static float Read() => FromDpi(XftDpi() ?? SdlWindow.DEFAULT_DPI);

    public static float FromDpi(float dpi) => dpi > 0 ? Math.Max(1f, MathF.Round(dpi / SdlWindow.DEFAULT_DPI * 4f) / 4f) : 1f;

    /// <summary>The "Xft.dpi" line of the X resources text, or none.</summary>
    public static float? ParseXftDpi(string resources)
    {
        foreach (string line in resources.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim() == "Xft.dpi"
                && float.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi) && dpi > 0)
            {
                return dpi;
            }
        }
        return null;
    }

    private static float? XftDpi()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }
            try
            {
                nint resources = XResourceManagerString(display);
                return resources == 0 ? null : ParseXftDpi(Marshal.PtrToStringUTF8(resources) ?? string.Empty);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library: not an X desktop
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial nint XResourceManagerString(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
