/*
 * Checks the sums that size a window: shrinking it to fit the display, and turning a DPI value, or
 * the X resource text that holds one, into a scale factor.
 */
namespace Brimvale.Engine.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(720, 1280, 1920, 1440, 720, 1280)] // fits: unchanged
    [InlineData(720, 1280, 0, 0, 720, 1280)] // display unknown: unchanged
    [InlineData(720, 1280, 1920, 1080, 546, 972)] // too tall: 90% of the display height, same shape
    [InlineData(1280, 720, 1024, 768, 972, 547)] // too wide: 95% of the display width
    public void A_window_larger_than_the_display_shrinks_keeping_its_shape(int width, int height, int displayWidth, int displayHeight, int fittedWidth, int fittedHeight)
    {
        // Sizes round down from one unrounded scale. For 1280 x 720 on a width of 1024, 95% is
        // 972.8, giving 972, and 720 times 0.76 is 547.2, giving 547.
        Assert.Equal((fittedWidth, fittedHeight), WindowFit.Fit(width, height, displayWidth, displayHeight));
    }
}

public class ScaleFactorTests
{
    [Theory]
    [InlineData(96f, 1f)]
    [InlineData(72f, 1f)] // never below 1
    [InlineData(120f, 1.25f)]
    [InlineData(144f, 1.5f)]
    [InlineData(192f, 2f)]
    [InlineData(0f, 1f)]
    public void The_scale_factor_is_the_dpi_over_96_in_quarters(float dpi, float scale)
    {
        Assert.Equal(scale, ScaleFactor.FromDpi(dpi));
    }

    [Theory]
    [InlineData("Xft.dpi:\t192\n", 192f)]
    [InlineData("Xcursor.size: 24\nXft.dpi: 144\nXft.antialias: 1\n", 144f)]
    [InlineData("Xft.dpis: 144\n", null)]
    [InlineData("Xft.dpi: lots\n", null)]
    [InlineData("", null)]
    public void The_desktops_dpi_is_read_from_its_X_resources(string resources, float? dpi)
    {
        // A longer key that merely starts with Xft.dpi, or a value that is no number, gives null.
        Assert.Equal(dpi, ScaleFactor.ParseXftDpi(resources));
    }
}
