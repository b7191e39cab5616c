/*
 * Checks the wait that FramePacer returns when it is given the seconds elapsed so far, at 50
 * frames a second and with no rate set.
 */
namespace Brimvale.Engine.Desktop.Tests;

public sealed class FramePacerTests
{
    [Fact]
    public void Each_frame_waits_until_its_turn_at_the_target_rate()
    {
        var pacer = new FramePacer(50);

        // Frames that took 5 ms each wait the rest of their 20 ms.
        Assert.Equal(15, pacer.NextWait(0.005).TotalMilliseconds, 3);
        Assert.Equal(15, pacer.NextWait(0.025).TotalMilliseconds, 3);
        // The third turn falls at 60 ms, so 59 ms leaves 1 ms.
        Assert.Equal(1, pacer.NextWait(0.059).TotalMilliseconds, 3);
    }

    [Fact]
    public void A_slow_frame_does_not_make_the_next_ones_hurry_to_catch_up()
    {
        var pacer = new FramePacer(50);
        Assert.Equal(15, pacer.NextWait(0.005).TotalMilliseconds, 3);

        Assert.Equal(TimeSpan.Zero, pacer.NextWait(0.300));
        // The late frame restarts the schedule at 300 ms, so the next turn is 320 ms.
        Assert.Equal(20, pacer.NextWait(0.300).TotalMilliseconds, 3);
    }

    [Fact]
    public void Without_a_rate_nothing_waits()
    {
        var pacer = new FramePacer(0);

        Assert.Equal(TimeSpan.Zero, pacer.NextWait(0));
        Assert.Equal(TimeSpan.Zero, pacer.NextWait(0.001));
    }
}
