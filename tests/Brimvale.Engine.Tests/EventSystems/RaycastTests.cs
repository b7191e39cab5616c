/*
 * Checks which graphics lie under a screen point, in what order, and what makes one transparent to
 * rays. HitsAt casts directly and returns names with the topmost first, while the click and hover
 * tests go through simulated input. Boxes are placed in pixels, children relative to their parent,
 * and a box without a given size is 100 wide.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.EventSystems;

public sealed class RaycastTests : UiTest
{
    /// <summary>
    /// Holds the full results of the latest HitsAt call, so read it before casting again.
    /// </summary>
    private readonly List<RaycastResult> m_hits = new();

    private string[] HitsAt(float x, float y)
    {
        eventSystem.RaycastAll(new PointerEventData(eventSystem) { position = new Vector2(x, y) }, m_hits);
        return m_hits.Select(h => h.gameObject!.name).ToArray();
    }

    [Fact]
    public void Hits_come_top_first_in_drawing_order()
    {
        GameObject back = Box("back", 100, 100, 300, 300);
        Box("child", 50, 50, parent: back.transform);
        Box("front", 200, 200, 300, 300);
        Box("elsewhere", 600, 600);

        // At 210 all three overlap: front spans 200 to 500, child 150 to 250 and back 100 to 400.
        // A child draws over its parent, and a later sibling over both.
        Assert.Equal(new[] { "front", "child", "back" }, HitsAt(210, 210));

        // Moving back to the end takes its child along, so both now draw over front.
        back.transform.SetAsLastSibling();
        Assert.Equal(new[] { "child", "back", "front" }, HitsAt(210, 210));
        Assert.Empty(HitsAt(50, 50));
    }

    /// <summary>
    /// Each action gets the top box, and some alter its parent instead, so the box must have one.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> WaysToLetRaysThrough => new()
    {
        { "not a raycast target", go => go.GetComponent<Image>()!.raycastTarget = false },
        { "inactive", go => go.SetActive(false) },
        { "parent inactive", go => go.transform.parent!.gameObject.SetActive(false) },
        { "graphic disabled", go => go.GetComponent<Image>()!.enabled = false },
        { "group does not block", go => go.AddComponent<CanvasGroup>().blocksRaycasts = false },
        { "parent group does not block", go => go.transform.parent!.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false },
    };

    [Theory]
    [MemberData(nameof(WaysToLetRaysThrough))]
    public void A_graphic_that_does_not_catch_rays_lets_the_one_below_take_the_click(string way, Action<GameObject> letThrough)
    {
        // The text only names the case in the test results.
        _ = way;
        Box("below", 100, 100).AddComponent<EventLog>();
        GameObject holder = Box("holder", 100, 100);
        // The holder covers the lower box, so as a raycast target it would take the click in every
        // case.
        holder.GetComponent<Image>()!.raycastTarget = false;
        GameObject top = Box("top", 0, 0, parent: holder.transform);
        top.AddComponent<EventLog>();
        letThrough(top);

        Tap(150, 150);

        Assert.Contains("below.Click", EventLog.events);
        Assert.DoesNotContain("top.Click", EventLog.events);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_catches_rays_again()
    {
        GameObject panel = Box("panel", 100, 100, 300, 300);
        panel.AddComponent<CanvasGroup>().blocksRaycasts = false;
        GameObject inner = Box("inner", 0, 0, parent: panel.transform);
        var group = inner.AddComponent<CanvasGroup>();
        // The inner group blocks rays by default, and ignoring its parents frees it from the
        // panel's setting. The rest of the panel, tested at 350, stays open.
        group.ignoreParentGroups = true;

        Assert.Equal(new[] { "inner" }, HitsAt(150, 150));
        Assert.Empty(HitsAt(350, 350));
    }

    [Fact]
    public void A_transparent_graphic_still_catches_rays()
    {
        Box("invisible", 100, 100).GetComponent<Image>()!.color = Color.clear;

        Assert.Equal(new[] { "invisible" }, HitsAt(150, 150));
    }

    [Fact]
    public void Canvases_over_the_screen_rank_by_sorting_order_then_scene_order()
    {
        Canvas popup = NewCanvas("Popup", sortingOrder: 5);
        Box("popupButton", 100, 100, parent: popup);
        Box("mainButton", 100, 100);

        Assert.Equal(new[] { "popupButton", "mainButton" }, HitsAt(150, 150));

        popup.sortingOrder = -1;
        Assert.Equal(new[] { "mainButton", "popupButton" }, HitsAt(150, 150));

        // The orders now tie, so scene order decides and the popup, created after the main canvas,
        // comes first.
        popup.sortingOrder = 0;
        Assert.Equal(new[] { "popupButton", "mainButton" }, HitsAt(150, 150));
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_ranks_by_its_own_order()
    {
        GameObject nested = Box("nested", 0, 0, 720, 1280);
        // Covers the whole area, so as a raycast target it would add a hit of its own to the
        // results.
        nested.GetComponent<Image>()!.raycastTarget = false;
        var nestedCanvas = nested.AddComponent<Canvas>();
        nestedCanvas.overrideSorting = true;
        nestedCanvas.sortingOrder = 3;
        nested.AddComponent<GraphicRaycaster>();
        Box("raised", 100, 100, parent: nested.transform);
        // As the later sibling of nested, this would cover raised if the nested canvas did not
        // sort by its own order of 3.
        Box("later", 100, 100);

        Assert.Equal(new[] { "raised", "later" }, HitsAt(150, 150));

        // Graphics on a nested canvas are found through that canvas's own raycaster; the outer one
        // must not pick up raised in its place.
        nested.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.Equal(new[] { "later" }, HitsAt(150, 150));
    }

    [Fact]
    public void A_camera_canvas_maps_the_pointer_through_its_camera_and_lies_below_overlay_canvases()
    {
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        camera.orthographic = true;
        // Half the visible height, so 12.8 units in all. Over a height of 1280 pixels that makes
        // 100 pixels to a unit.
        camera.orthographicSize = 6.4f;
        camera.transform.position = new Vector3(0, 0, -10);
        Canvas world = NewCanvas("CameraCanvas", sortingOrder: 100);
        world.renderMode = RenderMode.ScreenSpaceCamera;
        world.worldCamera = camera;
        world.planeDistance = 10;
        // HitsAt runs no frame, so the canvas must be fitted to the camera here before anything is
        // cast.
        Canvas.ForceUpdateCanvases();
        Box("cameraButton", 100, 100, parent: world);
        Box("overlayButton", 600, 1100);
        Box("overlayOverlap", 100, 100, 50, 50);

        // The button spans 100 to 200, so 199 hits and 201 misses, which pins the camera mapping
        // to about a pixel.
        Assert.Equal(new[] { "cameraButton" }, HitsAt(199, 199));
        Assert.Empty(HitsAt(201, 150));
        // The overlay comes first even though the camera canvas has a sorting order of 100.
        Assert.Equal(new[] { "overlayOverlap", "cameraButton" }, HitsAt(120, 120));
        // The second hit is the camera button, and its distance equals the plane distance of 10.
        RaycastResult hit = m_hits[1];
        Assert.Equal(10f, hit.distance, 3);

        camera.enabled = false;
        Assert.Equal(new[] { "overlayOverlap" }, HitsAt(120, 120));
    }

    [Fact]
    public void A_graphic_turned_away_is_skipped_unless_asked_for()
    {
        GameObject back = Box("back", 100, 100);
        // Half a turn about the vertical axis mirrors the box across its left edge at 100. It then
        // covers 0 to 100, which is why the casts aim at 50.
        back.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        Assert.Empty(HitsAt(50, 150));

        canvas.GetComponent<GraphicRaycaster>()!.ignoreReversedGraphics = false;
        Assert.Equal(new[] { "back" }, HitsAt(50, 150));
    }

    [Fact]
    public void The_pointer_is_over_ui_only_when_a_raycaster_finds_something()
    {
        Box("button", 100, 100);

        Hover(150, 150);
        Assert.True(eventSystem.IsPointerOverGameObject());
        Hover(500, 500);
        Assert.False(eventSystem.IsPointerOverGameObject());

        Down(150, 150);
        Assert.True(eventSystem.IsPointerOverGameObject(0));
        // Finger 1 never touched, so its id must answer false while finger 0 is over the button.
        Assert.False(eventSystem.IsPointerOverGameObject(1));
        MoveTo(500, 500);
        // The finger is still down, but the answer follows its position, not the object it
        // pressed.
        Assert.False(eventSystem.IsPointerOverGameObject(0));
    }
}
