using System.Numerics;
using Microsoft.Xna.Framework.Input;

namespace Brimvale.Engine.Desktop.Tests;

public sealed class DesktopInputTests : IDisposable
{
    private static readonly Vector2 s_screen = new(720, 1280);
    private readonly EngineTestScope m_engine = new();
    private readonly DesktopInput m_input = new();
    private int m_wheel;

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void A_left_drag_is_the_first_finger_through_every_phase()
    {
        Assert.Empty(Frame(10, 10));
        Assert.Equal([(0, TouchPhase.Began, new Vector2(10, 1270))], Frame(10, 10, left: true));
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(15, 1262))], Frame(15, 18, left: true));
        Assert.Equal(new Vector2(5, -8), Input.GetTouch(0).deltaPosition);
        Assert.Equal([(0, TouchPhase.Stationary, new Vector2(15, 1262))], Frame(15, 18, left: true));
        Assert.Equal([(0, TouchPhase.Ended, new Vector2(15, 1262))], Frame(15, 18));
        Assert.Empty(Frame(15, 18));
    }

    [Fact]
    public void Holding_the_right_button_pinches_two_fingers_mirrored_around_where_it_went_down()
    {
        Assert.Equal([(0, TouchPhase.Began, new Vector2(300, 700)), (1, TouchPhase.Began, new Vector2(300, 700))], Frame(300, 580, right: true));
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(340, 730)), (1, TouchPhase.Moved, new Vector2(260, 670))], Frame(340, 550, right: true));
        Assert.Equal(100f, Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position));
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(310, 700)), (1, TouchPhase.Moved, new Vector2(290, 700))], Frame(310, 580, right: true));
        Assert.Equal([(0, TouchPhase.Ended, new Vector2(310, 700)), (1, TouchPhase.Ended, new Vector2(290, 700))], Frame(310, 580));
    }

    [Fact]
    public void Letting_go_of_the_right_button_while_the_left_is_held_keeps_the_first_finger()
    {
        Frame(100, 100, left: true);
        Assert.Equal(2, Frame(120, 100, left: true, right: true).Length);

        var touches = Frame(130, 100, left: true);

        Assert.Equal([(0, TouchPhase.Moved, new Vector2(130, 1180)), (1, TouchPhase.Ended, new Vector2(120, 1180))], touches);
        Assert.Equal([(0, TouchPhase.Stationary, new Vector2(130, 1180))], Frame(130, 100, left: true));
    }

    [Fact]
    public void Mouse_axes_buttons_wheel_and_keys_reach_the_engine()
    {
        Frame(100, 100);
        m_wheel += 240;

        Frame(110, 80, left: true, keys: [Keys.Escape, Keys.A]);

        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector3(110, 1200, 0), Input.mousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKey(KeyCode.A));

        Frame(110, 80);

        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.True(Input.GetMouseButtonUp(0) && Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Losing_focus_cancels_the_fingers_and_lets_go_of_the_buttons()
    {
        Frame(100, 100, left: true);

        m_input.ReleaseAll(Input.feed);
        FrameLoop.RunFrame(1f / 60);

        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal([(0, TouchPhase.Began, new Vector2(100, 1180))], Frame(100, 100, left: true));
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
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(100, 1000); // 100..300 across, 80..280 down from the window's top
        rt.sizeDelta = new Vector2(200, 200);
        go.AddComponent<UI.Image>();
        int clicks = 0;
        go.AddComponent<UI.Button>().onClick.AddListener(() => clicks++);

        Frame(150, 900, left: true); // below the button
        Frame(150, 900);
        Frame(150, 150, left: true);
        Frame(150, 150);

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(0, 0, 0, 1280)]
    [InlineData(360, 640, 720, 0)] // a window at half size maps onto the whole screen
    [InlineData(180, 320, 360, 640)]
    public void Window_pixels_map_to_screen_pixels_with_the_origin_at_the_bottom(float x, float y, float screenX, float screenY)
    {
        Assert.Equal(new Vector2(screenX, screenY), DesktopInput.ToScreen(new Vector2(x, y), new Vector2(360, 640), s_screen));
    }

    private (int Finger, TouchPhase Phase, Vector2 Position)[] Frame(int x, int y, bool left = false, bool right = false, Keys[]? keys = null)
    {
        var mouse = new MouseState(x, y, m_wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released,
            right ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released);
        m_input.Report(Input.feed, mouse, new KeyboardState(keys ?? []), s_screen, s_screen);
        FrameLoop.RunFrame(1f / 60);
        return Input.touches.Select(t => (t.fingerId, t.phase, t.position)).ToArray();
    }
}
