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
        Assert.Equal((fittedWidth, fittedHeight), WindowFit.Fit(width, height, displayWidth, displayHeight));
    }
}
