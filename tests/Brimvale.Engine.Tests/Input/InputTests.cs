/*
 * Checks how scripted touches, mouse and keys turn into the per-frame state that Input reports.
 * What a test puts into Input.feed becomes visible when engine.RunFrame() runs, so the tests feed
 * first, run a frame and then read. Several tests collect one value per frame and compare the
 * whole sequence at the end.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class InputTests : EngineTest
{
    [Fact]
    public void A_scripted_touch_goes_through_began_moved_stationary_and_ended()
    {
        InputFeed feed = Input.feed;
        var seen = new List<(TouchPhase phase, Vector2 delta)>();
        // Runs one frame, requires that finger 3 is the sole touch, and records its phase and
        // movement.
        void Frame()
        {
            engine.RunFrame();
            Assert.Equal(1, Input.touchCount);
            Touch t = Input.GetTouch(0);
            Assert.Equal(3, t.fingerId);
            seen.Add((t.phase, t.deltaPosition));
        }

        feed.Touch(3, new Vector2(100, 100));
        Frame();
        // The movement since the last frame is (110 - 100, 95 - 100) = (10, -5).
        feed.Touch(3, new Vector2(110, 95));
        Frame();
        // Nothing was fed since the last frame, so the finger is still down and reported as
        // stationary.
        Frame();
        feed.Release(3);
        Frame();
        // The ended touch still counted in the frame before. This extra frame is what removes it
        // and brings touchCount to 0.
        engine.RunFrame();

        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.Zero),
            (TouchPhase.Moved, new Vector2(10, -5)),
            (TouchPhase.Stationary, Vector2.Zero),
            (TouchPhase.Ended, Vector2.Zero),
        }, seen);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_tap_within_one_frame_still_begins_then_ends_and_two_fingers_keep_their_order()
    {
        Input.feed.Touch(0, new Vector2(1, 1));
        // Finger 0 goes down and up before any frame runs. Began is reported in the first frame
        // and Ended is held over to the second, so the tap is not lost.
        Input.feed.Release(0);
        Input.feed.Touch(1, new Vector2(5, 5));
        engine.RunFrame();
        Assert.Equal(new[] { (0, TouchPhase.Began), (1, TouchPhase.Began) }, Input.touches.Select(t => (t.fingerId, t.phase)));
        Input.feed.Cancel(1);
        engine.RunFrame();
        Assert.Equal(new[] { (0, TouchPhase.Ended), (1, TouchPhase.Canceled) }, Input.touches.Select(t => (t.fingerId, t.phase)));
        engine.RunFrame();
        Assert.Equal(0, Input.touchCount);
        // With no touches left, index 0 is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Mouse_buttons_report_down_and_up_for_one_frame_and_axes_follow_movement_and_wheel()
    {
        Input.feed.SetMousePosition(new Vector2(50, 50));
        // Takes (50, 50) as the starting position, so that the next frame's axes measure just the
        // move to (70, 40).
        engine.RunFrame();
        Input.feed.SetMouseButton(0, true);
        Input.feed.SetMousePosition(new Vector2(70, 40));
        Input.feed.Scroll(2);
        engine.RunFrame();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        // Axes are a tenth of the input: 20 pixels right give 2, 10 pixels down give -1, and a
        // scroll of 2 gives 0.2.
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 5);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(new Vector3(70, 40, 0), Input.mousePosition);

        // With no new input the button stays held, while the down flag and the axes fall back.
        engine.RunFrame();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));

        Input.feed.SetMouseButton(0, false);
        Input.feed.SetKey(KeyCode.Escape, true);
        engine.RunFrame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        engine.RunFrame();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));

        // An unknown axis name throws instead of reading as 0.
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));
    }

    [Fact]
    public void Any_key_counts_keys_and_mouse_buttons_and_goes_down_only_in_the_first_frame()
    {
        var seen = new List<(bool held, bool down)>();
        void Frame()
        {
            engine.RunFrame();
            seen.Add((Input.anyKey, Input.anyKeyDown));
        }

        Frame();
        Input.feed.SetKey(KeyCode.Space, true);
        Frame();
        Frame();
        Input.feed.SetKey(KeyCode.Space, false);
        // Space goes up and a mouse button goes down in the same frame. Something is held in both
        // frames, yet anyKeyDown must be true again because the button press is new.
        Input.feed.SetMouseButton(1, true);
        Frame();
        Input.feed.SetMouseButton(1, false);
        Frame();

        Assert.Equal([(false, false), (true, true), (true, false), (true, true), (false, false)], seen);
    }
}
