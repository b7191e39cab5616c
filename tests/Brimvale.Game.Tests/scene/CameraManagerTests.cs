/*
 * Drives the map camera through simulated touches, mouse input and direct calls, and checks where
 * the focus and the camera end up. MapCamera builds the rig on a map of the given size; its static
 * Touch, Lift and Pinch feed the input, and Frame lets the manager act on it. A gesture needs one
 * frame to set its starting point before a later frame can move anything. In these tests the
 * distance starts at 20, and it is also the camera's orthographic size.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Map;

namespace Brimvale.Game.Tests.Scene;

public sealed class CameraManagerTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Checks the rules that hold after a frame: the distance is within the limits, the camera
    /// stands at focus minus offset, and the orthographic size equals the camera's distance from
    /// the plane z = 0. The small tolerance allows for float rounding.
    /// </summary>
    private static void AssertPlaced(MapCamera rig)
    {
        Assert.InRange(rig.Distance, rig.Manager.m_scaleMinLimit - 1e-4f, rig.Manager.m_scaleMaxLimit + 1e-4f);
        Vector3 camera = rig.Camera.transform.position;
        Assert.True(Vector3.Distance(camera, rig.Focus - rig.Manager.Offset) < 1e-4f, $"camera {camera}, focus {rig.Focus}, offset {rig.Manager.Offset}");
        Assert.Equal(-camera.Z, rig.Camera.orthographicSize, 4);
    }

    [Fact]
    public void Every_placement_step_keeps_the_distance_in_its_limits_and_the_camera_on_the_focus()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        // Pinches far in and out, then drags, one frame at a time.
        (int Finger, float X, float Y)[][] frames =
        [
            [(0, 300, 600), (1, 420, 600)],
            [(0, 100, 600), (1, 620, 600)],
            [(0, 20, 600), (1, 700, 600)],
            [(0, 340, 600), (1, 380, 600)],
            [(0, 355, 600), (1, 365, 600)],
        ];
        MapCamera.Frame();
        AssertPlaced(rig);
        // The spread goes 120, 520, 680, 40, 10 pixels. At 96 pixels per inch and factor 30, the
        // step to 520 asks for 125 units less and the step to 40 for 200 more, so both limits are
        // put to the test.
        foreach (var frame in frames)
        {
            foreach (var (finger, x, y) in frame)
            {
                MapCamera.Touch(finger, x, y);
            }
            MapCamera.Frame();
            AssertPlaced(rig);
        }
        // Both fingers are lifted and two frames run so that the drag below counts as a new
        // one-finger gesture; one left over from a pinch does not pan.
        MapCamera.Lift(0);
        MapCamera.Lift(1);
        MapCamera.Frame();
        MapCamera.Frame();
        for (int i = 0; i < 6; i++)
        {
            MapCamera.Touch(0, 360 + 90 * i, 640 - 70 * i);
            MapCamera.Frame();
            AssertPlaced(rig);
        }
    }

    [Fact]
    public void Spreading_two_fingers_shortens_the_offset_by_the_spread_in_inches_times_the_pinch_factor()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        // The first spread is only the base for the next, so the distance is still 20.
        MapCamera.Pinch(300, 420);
        Assert.Equal(20f, rig.Distance, 4);

        // The spread grows from 120 to 128 pixels: 8 / 96 inch times 30.
        MapCamera.Pinch(296, 424);
        Assert.Equal(17.5f, rig.Distance, 4);

        // Closing them lengthens it again.
        MapCamera.Pinch(300, 420);
        Assert.Equal(20f, rig.Distance, 4);
    }

    [Fact]
    public void A_pinch_that_would_end_below_a_tenth_stops_at_a_tenth_until_the_lower_limit_raises_it()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        // With the usual lower limit the fixed stop at 0.1 would never show.
        rig.Manager.m_scaleMinLimit = 0f;
        MapCamera.Pinch(350, 370);
        // The spread grows from 20 to 720 pixels: 700 / 96 * 30 is about 219, far more than the 20
        // there is to take away.
        MapCamera.Pinch(0, 720);
        Assert.Equal(0.1f, rig.Distance, 4);

        rig.Manager.m_scaleMinLimit = 10f;
        // The spread has not changed, so it is the limit applied in this frame that lifts 0.1 to
        // 10.
        MapCamera.Frame();
        Assert.Equal(10f, rig.Distance, 4);
    }

    [Fact]
    public void One_finger_drags_the_map_with_the_finger_scaled_by_the_zoom()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        MapCamera.Touch(0, 360, 640);
        MapCamera.Frame();
        // Half an inch right and a quarter inch up: Translate(5, 2.5), times size 20 and 0.035, against the finger.
        MapCamera.Touch(0, 408, 664);
        MapCamera.Frame();
        // 5 * 20 * 0.035 = 3.5 and 2.5 * 20 * 0.035 = 1.75. Both are negative because the focus
        // moves left and down for the map to follow the finger right and up.
        Assert.Equal(-3.5f, rig.Focus.X, 4);
        Assert.Equal(-1.75f, rig.Focus.Y, 4);
        AssertPlaced(rig);
    }

    [Fact]
    public void A_drag_that_began_with_two_fingers_does_not_pan_when_one_lifts()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        MapCamera.Touch(0, 360, 640);
        MapCamera.Touch(1, 500, 640);
        MapCamera.Frame();
        MapCamera.Lift(1);
        MapCamera.Frame();
        MapCamera.Frame();
        // The remaining finger moves twice, so neither its first step nor a later one may pan.
        MapCamera.Touch(0, 460, 700);
        MapCamera.Frame();
        MapCamera.Touch(0, 560, 760);
        MapCamera.Frame();
        Assert.Equal(Vector2.Zero, new Vector2(rig.Focus.X, rig.Focus.Y));
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void Panning_is_off_while_disabled_blocked_or_the_event_system_is_switched_off(bool moveDisabled, bool blocked, bool eventSystemOff)
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        // The event system is built before the first frame and switched off after it, under the
        // path by which it is looked up below.
        if (eventSystemOff)
        {
            var canvas = new GameObject("UICanvas");
            var events = new GameObject("EventSystem");
            events.transform.SetParent(canvas.transform);
            events.AddComponent<Engine.EventSystems.EventSystem>();
        }
        MapCamera.Frame();
        rig.Manager.MoveEnabled = !moveDisabled;
        rig.Manager.DisableMoving = blocked;
        if (eventSystemOff)
        {
            GameObject.Find("UICanvas/EventSystem")!.GetComponent<Engine.EventSystems.EventSystem>()!.enabled = false;
        }
        // Without the switch under test, this drag of 100 pixels each way would move the focus.
        MapCamera.Touch(0, 360, 640);
        MapCamera.Frame();
        MapCamera.Touch(0, 460, 740);
        MapCamera.Frame();
        Assert.Equal(Vector3.Zero, rig.Focus);
    }

    [Fact]
    public void The_focus_stays_inside_the_map_shrunk_by_the_visible_area()
    {
        // The view is 40 high and 22.5 wide: on a 100 x 80 map the focus may move 38.75 across and 20 up.
        var rig = new MapCamera(new Vector2(100f, 80f));
        MapCamera.Frame();
        Bounds limit = rig.Manager.GetMoveLimitBounds();
        Assert.Equal(new Vector3(-38.75f, -20f, 0f), limit.min);
        Assert.Equal(new Vector3(38.75f, 20f, 0f), limit.max);

        // Translate moves the focus against its argument: -1000 across ends at the right edge and
        // +1000 up at the lower one.
        rig.Manager.Translate(new Vector3(-1000f, 1000f, 0f));
        Assert.Equal(new Vector3(38.75f, -20f, 0f), rig.Focus);
    }

    [Fact]
    public void On_a_map_narrower_than_the_view_the_focus_moves_half_the_difference_either_side()
    {
        var rig = new MapCamera(new Vector2(10f, 80f));
        MapCamera.Frame();
        // The view is 22.5 wide and the map 10, so the focus may move (22.5 - 10) / 2 = 6.25 to
        // either side.
        Bounds limit = rig.Manager.GetMoveLimitBounds();
        Assert.Equal(-6.25f, limit.min.X, 4);
        Assert.Equal(6.25f, limit.max.X, 4);
        rig.Manager.Translate(new Vector3(1000f, 0f, 0f));
        Assert.Equal(-6.25f, rig.Focus.X, 4);
    }

    [Fact]
    public void Zooming_resizes_the_focus_box_to_the_view()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        MapCamera.Frame();
        rig.Manager.Offset = new Vector3(0f, 0f, 30f);
        MapCamera.Frame();
        var box = rig.FocusEntity.GetComponent<BoxCollider2D>()!;
        // A size of 30 makes the view 60 high, and the 9:16 screen makes it 60 * 0.5625 = 33.75
        // wide.
        Assert.Equal(new Vector2(60f * 0.5625f, 60f), box.size);
        Assert.Equal(30f, rig.Camera.orthographicSize, 4);
    }

    [Fact]
    public void A_follower_carries_the_focus_and_a_new_entity_takes_the_tag_from_the_old()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        var dog = new GameObject("Dog");
        dog.transform.position = new Vector3(5f, 6f, 0f);
        rig.Manager.Follower = dog;
        MapCamera.Frame();
        Assert.Equal(new Vector3(5f, 6f, 0f), rig.Focus);
        // The camera keeps its offset of 20 from the focus, hence z = -20.
        Assert.Equal(new Vector3(5f, 6f, -20f), rig.Camera.transform.position);

        rig.Manager.Follower = null;
        var other = new GameObject("Other");
        // Makes FocusEntity the current entity first, so that the next assignment has a tag to
        // take away from it.
        rig.Manager.Entity = rig.FocusEntity;
        rig.Manager.Entity = other;
        Assert.Equal(Tags.Untagged, rig.FocusEntity.tag);
        Assert.Equal(CameraManager.TAG_CAMERA_ENTITY, other.tag);
    }

    [Fact]
    public void Without_touches_the_wheel_zooms_and_a_left_drag_pans_ten_times_faster()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        MapCamera.Frame();
        Input.feed.Scroll(-3f);
        MapCamera.Frame();
        // Three notches towards the user: axis -0.3 times 10 shortens the offset by 3.
        Assert.Equal(17f, rig.Distance, 4);

        Input.feed.SetMousePosition(new Vector2(360f, 640f));
        Input.feed.SetMouseButton(0, true);
        MapCamera.Frame();
        Input.feed.SetMousePosition(new Vector2(369.6f, 640f));
        MapCamera.Frame();
        // 9.6 pixels: axis 0.96 over 96 dpi times 100, times size 17 and 0.035, against the pointer.
        Assert.Equal(-0.595f, rig.Focus.X, 3);
        Input.feed.SetMouseButton(0, false);
        // The release gets a frame of its own before the pointer moves on, so the move below must
        // not pan.
        MapCamera.Frame();
        Input.feed.SetMousePosition(new Vector2(500f, 640f));
        MapCamera.Frame();
        Assert.Equal(-0.595f, rig.Focus.X, 3);
    }

    [Fact]
    public void A_drag_that_begins_on_the_UI_pans_only_once_the_finger_has_left_it()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        var canvasObject = new GameObject("UICanvas", typeof(RectTransform)) { tag = CameraManager.TAG_CANVAS_UI, layer = CameraManager.UI_LAYER };
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<Engine.UI.GraphicRaycaster>();
        var events = new GameObject("EventSystem") { layer = CameraManager.UI_LAYER };
        events.transform.SetParent(canvasObject.transform);
        events.AddComponent<Engine.EventSystems.EventSystem>();
        var panel = new GameObject("Panel", typeof(RectTransform)) { layer = CameraManager.UI_LAYER };
        var rect = panel.GetComponent<RectTransform>()!;
        rect.SetParent(canvasObject.transform, false);
        // Anchors and pivot at zero put the panel in the lower left corner. It covers heights 0 to
        // 200, so the touches at 100 and 150 are on it and those at 400 and 496 are above it.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.sizeDelta = new Vector2(720f, 200f);
        panel.AddComponent<Engine.UI.Image>();
        MapCamera.Frame();

        MapCamera.Touch(0, 360, 100);
        MapCamera.Frame();
        MapCamera.Touch(0, 360, 150);
        MapCamera.Frame();
        Assert.Equal(Vector3.Zero, rig.Focus);

        MapCamera.Touch(0, 360, 400);
        MapCamera.Frame();
        MapCamera.Touch(0, 360, 496);
        MapCamera.Frame();
        // Only the direction is checked: the finger moves up, so the focus goes down.
        Assert.True(rig.Focus.Y < 0f, $"focus {rig.Focus}");
    }
}
