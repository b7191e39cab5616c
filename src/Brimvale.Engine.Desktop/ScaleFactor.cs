namespace Brimvale.Engine.Desktop;

/// <summary>The desktop's scale factor from the display's dpi: 96 dpi is 1, in steps of a quarter, never below 1.</summary>
public static class ScaleFactor
{
    public static float FromDpi(float dpi) => dpi > 0 ? Math.Max(1f, MathF.Round(dpi / SdlWindow.DEFAULT_DPI * 4f) / 4f) : 1f;
}
