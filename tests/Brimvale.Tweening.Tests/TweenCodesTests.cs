/*
 * Pins the integer codes that TweenCodes turns into Ease and LoopType values, so that renumbering
 * either one fails a test. Known codes must give the named member, and other codes must throw
 * instead of falling back to a default.
 */
namespace Brimvale.Tweening.Tests;

public class TweenCodesTests
{
    [Theory]
    [InlineData(0, Ease.Unset)]
    [InlineData(1, Ease.Linear)]
    [InlineData(6, Ease.OutQuad)]
    [InlineData(27, Ease.OutBack)]
    [InlineData(31, Ease.InOutBounce)]
    [InlineData(35, Ease.InOutFlash)]
    public void Ease_codes_keep_their_numbers(int code, Ease ease) => Assert.Equal(ease, TweenCodes.ToEase(code));

    /// <summary>
    /// The refused codes start right outside the accepted ends, 0 and 35.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(36)]
    [InlineData(37)]
    [InlineData(100)]
    public void Unknown_or_reserved_ease_codes_are_refused_with_the_code_named(int code)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => TweenCodes.ToEase(code));
        // The message must carry the number itself, so that a bad code can be found from the error
        // alone.
        Assert.Contains($"ease code {code}", error.Message);
    }

    [Theory]
    [InlineData(0, LoopType.Restart)]
    [InlineData(1, LoopType.Yoyo)]
    [InlineData(2, LoopType.Incremental)]
    public void Loop_type_codes_keep_their_numbers(int code, LoopType loopType) =>
        Assert.Equal(loopType, TweenCodes.ToLoopType(code));

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Unknown_loop_type_codes_are_refused_with_the_code_named(int code)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => TweenCodes.ToLoopType(code));
        Assert.Contains($"loop type code {code}", error.Message);
    }
}
