/*
 * Feeds window events to a DesktopInput and checks what the engine's static Input then reports as
 * touches, mouse, keys and text. Events queue up until a frame runs, so the calls made between two
 * frames are seen together in the next one. Frame advances the engine by a sixtieth of a second
 * and returns that frame's touches. Input is shared state, so each test runs inside its own
 * EngineTestScope, which Dispose ends. The last tests cover the letterbox, which maps window
 * pixels to the 720 x 1280 screen.
 */
using System.Numerics;

namespace Brimvale.Engine.Desktop.Tests;

public sealed class DesktopInputTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    /// <summary>
    /// Window and screen have the same size here, so only y changes: window pixels count from the
    /// top and screen pixels from the bottom, which turns y = 10 into 1270.
    /// </summary>
    private readonly DesktopInput m_input = new() { Area = Letterbox.Fit(720, 1280, 720, 1280) };

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void A_left_drag_is_the_first_finger_through_every_phase()
    {
        m_input.MovePointer(new Vector2(10, 10));
        // A pointer that moves with no button down is not a finger.
        Assert.Empty(Frame());
        m_input.SetButton(0, true, new Vector2(10, 10));
        Assert.Equal([(0, TouchPhase.Began, new Vector2(10, 1270))], Frame());
        // Two moves within one frame become one Moved phase at the last place, with the whole way
        // as its delta: x from 10 to 15 and y from 1270 to 1262 give (5, -8).
        m_input.MovePointer(new Vector2(12, 14));
        m_input.MovePointer(new Vector2(15, 18));
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(15, 1262))], Frame());
        Assert.Equal(new Vector2(5, -8), Input.GetTouch(0).deltaPosition);
        Assert.Equal([(0, TouchPhase.Stationary, new Vector2(15, 1262))], Frame());
        m_input.SetButton(0, false, new Vector2(15, 18));
        Assert.Equal([(0, TouchPhase.Ended, new Vector2(15, 1262))], Frame());
        // Ended is reported for one frame, then the finger is gone.
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_tap_within_one_frame_still_begins_and_ends()
    {
        m_input.SetButton(0, true, new Vector2(100, 100));
        m_input.SetButton(0, false, new Vector2(100, 100));
        m_input.SetKey(KeyCode.Escape, true);
        m_input.SetKey(KeyCode.Escape, false);

        // A finger has one phase per frame, so Ended has to wait for the next frame. Mouse buttons
        // and keys have separate down and up flags, which are both set in this one frame while
        // GetKey is already false.
        Assert.Equal([(0, TouchPhase.Began, new Vector2(100, 1180))], Frame());
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKeyUp(KeyCode.Escape) && !Input.GetKey(KeyCode.Escape));
        Assert.Equal([(0, TouchPhase.Ended, new Vector2(100, 1180))], Frame());
    }

    [Fact]
    public void Holding_the_right_button_pinches_two_fingers_mirrored_around_where_it_went_down()
    {
        // The press fixes the centre, (300, 700) on the screen. Finger 0 follows the pointer and
        // finger 1 sits at twice the centre minus the pointer: with the pointer at (340, 730) it
        // is at (260, 670).
        m_input.SetButton(1, true, new Vector2(300, 580));
        Assert.Equal([(0, TouchPhase.Began, new Vector2(300, 700)), (1, TouchPhase.Began, new Vector2(300, 700))], Frame());
        m_input.MovePointer(new Vector2(340, 550));
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(340, 730)), (1, TouchPhase.Moved, new Vector2(260, 670))], Frame());
        // The fingers are 80 apart across and 60 up, which makes 100.
        Assert.Equal(100f, Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position));
        m_input.MovePointer(new Vector2(310, 580));
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(310, 700)), (1, TouchPhase.Moved, new Vector2(290, 700))], Frame());
        m_input.SetButton(1, false, new Vector2(310, 580));
        Assert.Equal([(0, TouchPhase.Ended, new Vector2(310, 700)), (1, TouchPhase.Ended, new Vector2(290, 700))], Frame());
    }

    [Fact]
    public void Letting_go_of_the_right_button_while_the_left_is_held_keeps_the_first_finger()
    {
        m_input.SetButton(0, true, new Vector2(100, 100));
        Frame();
        m_input.MovePointer(new Vector2(120, 100));
        // The centre of the pinch is where the right button goes down, x = 120, not where the left
        // one did. At x = 130 the second finger is therefore at 110.
        m_input.SetButton(1, true, new Vector2(120, 100));
        Assert.Equal(2, Frame().Length);

        m_input.MovePointer(new Vector2(130, 100));
        m_input.SetButton(1, false, new Vector2(130, 100));

        Assert.Equal([(0, TouchPhase.Moved, new Vector2(130, 1180)), (1, TouchPhase.Ended, new Vector2(110, 1180))], Frame());
        // The left button still holds finger 0, so it goes on without a second Began.
        Assert.Equal([(0, TouchPhase.Stationary, new Vector2(130, 1180))], Frame());
    }

    [Fact]
    public void Mouse_axes_buttons_wheel_keys_and_text_reach_the_engine()
    {
        m_input.MovePointer(new Vector2(100, 100));
        // Uses up the first move, so that the axes below measure only the way from (100, 100) to
        // (110, 80).
        Frame();
        m_input.Wheel(1);
        m_input.Wheel(1);
        m_input.MovePointer(new Vector2(110, 80));
        m_input.SetButton(0, true, new Vector2(110, 80));
        m_input.SetKey(KeyCode.A, true);
        m_input.Type("a");
        m_input.Type("\b");

        Frame();

        // Ten pixels to the right give 1 and twenty pixels up give 2, a tenth per pixel, with up
        // as positive. The wheel adds up its two steps at a tenth each.
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector3(110, 1200, 0), Input.mousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetKeyDown(KeyCode.A));
        Assert.Equal("a\b", Input.inputString);

        // Wheel and text last one frame; the key stays held, but its down flag is gone.
        Frame();

        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal("", Input.inputString);
        Assert.True(Input.GetKey(KeyCode.A) && !Input.GetKeyDown(KeyCode.A));
    }

    [Fact]
    public void Losing_focus_cancels_the_fingers_and_lets_go_of_the_buttons()
    {
        m_input.SetButton(0, true, new Vector2(100, 100));
        Frame();

        m_input.ReleaseAll();
        FrameLoop.RunFrame(1f / 60);

        // The finger ends as Canceled, not Ended, while the mouse button reports a normal release.
        // A later press begins finger 0 afresh.
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));
        m_input.SetButton(0, true, new Vector2(100, 100));
        Assert.Equal([(0, TouchPhase.Began, new Vector2(100, 1180))], Frame());
    }

    [Fact]
    public void A_click_in_the_window_presses_the_button_drawn_under_the_pointer()
    {
        new GameObject("EventSystem").AddComponent<EventSystems.EventSystem>();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<UI.GraphicRaycaster>();
        var go = new GameObject("Button", typeof(RectTransform));
        var rt = go.GetComponent<RectTransform>()!;
        rt.SetParent(canvas.transform, false);
        // With anchors and pivot at zero, anchoredPosition is the distance from the canvas's lower
        // left corner to the button's.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(100, 1000); // 100..300 across, 80..280 down from the window's top
        rt.sizeDelta = new Vector2(200, 200);
        go.AddComponent<UI.Image>();
        int clicks = 0;
        go.AddComponent<UI.Button>().onClick.AddListener(() => clicks++);
        // The window is 1000 x 1000: the screen shows 562.5 wide in its middle, from x = 218.75.
        m_input.Area = Letterbox.Fit(1000, 1000, 720, 1280);

        // The scale is 1000 / 1280 = 0.78125. This click lands at about x = 155, within the
        // button's width, so it misses by its height alone.
        Click(new Vector2(340, 500)); // the screen's middle: below the button
        Click(new Vector2(100, 150)); // in the bar on the left, level with the button
        // Screen point (150, 150 from the top), inside the button. Its window x is about 336,
        // which would miss the button if it were used without the mapping.
        Click(new Vector2(218.75f + 150 * 0.78125f, 150 * 0.78125f));

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each row holds the window's size, a point in it counted from the top, and the screen point
    /// expected, counted from the bottom. In the last row the bar takes 320 off y = 960, which
    /// leaves 640 from the top and so 640 from the bottom. The scales are 1 or 0.5, which floats
    /// hold exactly, so the test can compare without a tolerance.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Mappings => new()
    {
        { 720, 1280, 0, 0, 0, 1280 },
        { 360, 640, 360 / 2f, 640, 360, 0 }, // half size: the window's bottom middle is the screen's
        { 1440, 1280, 360, 0, 0, 1280 }, // a wide window: bars of 360 on both sides
        { 1440, 1280, 1080, 1280, 720, 0 },
        { 720, 1920, 0, 320, 0, 1280 }, // a tall window: bars of 320 above and below
        { 720, 1920, 360, 960, 360, 640 },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Window_pixels_map_through_the_letterbox_to_screen_pixels_from_the_bottom(int windowWidth, int windowHeight, float x, float y, float screenX, float screenY)
    {
        Assert.Equal(new Vector2(screenX, screenY), Letterbox.Fit(windowWidth, windowHeight, 720, 1280).ToScreen(new Vector2(x, y)));
    }

    /// <summary>
    /// A frame runs after the press and another after the release, so the event system meets them
    /// in separate frames.
    /// </summary>
    private void Click(Vector2 window)
    {
        m_input.SetButton(0, true, window);
        Frame();
        m_input.SetButton(0, false, window);
        Frame();
    }

    /// <summary>
    /// Copies the touches into tuples, which compare by value, so a test can state a whole frame in
    /// one line.
    /// </summary>
    private static (int Finger, TouchPhase Phase, Vector2 Position)[] Frame()
    {
        FrameLoop.RunFrame(1f / 60);
        return Input.touches.Select(t => (t.fingerId, t.phase, t.position)).ToArray();
    }
}
