/*
 * World-space elements are tested as they follow objects, scale with the camera's zoom and are
 * shown or hidden by a mask. The constructor makes a main camera of orthographic size 10 and a
 * world-space canvas whose Canvas2D keeps scale. Tag adds an object and a UIFollow element tied to
 * it, and UIFollow then moves the element as frames run. UIFollowEntity works from the other side:
 * it sits on the object, holds the elements attached to it and switches them through
 * renderingLayerMask.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Map;

namespace Brimvale.Game.Tests.Scene;

public sealed class UIFollowTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly Camera m_main;
    private readonly Canvas2D m_canvas2D;

    public UIFollowTests()
    {
        var cameraObject = new GameObject("Main") { tag = Tags.MainCamera };
        m_main = cameraObject.AddComponent<Camera>();
        m_main.orthographic = true;
        m_main.orthographicSize = 10f;
        var canvasObject = new GameObject("Tags");
        canvasObject.AddComponent<RectTransform>();
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = m_main;
        m_canvas2D = canvasObject.AddComponent<Canvas2D>();
        m_canvas2D.KeepScale = true;
    }

    public void Dispose() => m_engine.Dispose();

    private (UIFollow Follow, GameObject Entity) Tag(string name, Vector3 at, bool fixedScale = false)
    {
        var entity = new GameObject(name + "Object");
        entity.transform.position = at;
        var tag = new GameObject(name).AddComponent<RectTransform>();
        tag.SetParent(m_canvas2D.transform, false);
        // A z that none of the objects has, so a test can tell whether the element kept its own.
        tag.localPosition = new Vector3(0f, 0f, -2f);
        UIFollow follow = tag.gameObject.AddComponent<UIFollow>();
        follow.m_fixedScale = fixedScale;
        follow.Entity = entity;
        return (follow, entity);
    }

    [Fact]
    public void Followers_sit_on_their_objects_keeping_their_own_z()
    {
        var (follow, entity) = Tag("Rose", new Vector3(3f, 4f, 0f));
        m_engine.RunFrame();
        Assert.Equal(new Vector3(3f, 4f, -2f), follow.transform.position);
        entity.transform.position = new Vector3(-1f, 2f, 5f);
        m_engine.RunFrame();
        // x and y come from the object, but its new z of 5 is not taken over.
        Assert.Equal(new Vector3(-1f, 2f, -2f), follow.transform.position);
    }

    [Fact]
    public void With_keep_scale_halving_the_zoom_halves_the_followers_but_not_the_fixed_ones()
    {
        var (loose, _) = Tag("Rose", Vector3.Zero);
        var (pinned, _) = Tag("Sign", Vector3.One, fixedScale: true);
        pinned.transform.localScale = new Vector3(2f);
        m_engine.RunFrame();
        // The scale is 0.15 for each unit of orthographic size: 10 gives 1.5 here, and 5 gives
        // 0.75 below.
        Assert.Equal(new Vector3(1.5f), loose.transform.localScale);

        m_main.orthographicSize = 5f;
        // Rescales the followers at once, as no frame runs between the change of zoom and the
        // checks.
        m_canvas2D.UpdateSibling();
        Assert.Equal(new Vector3(0.75f), loose.transform.localScale);
        // The 2 was set by hand and matches neither zoom, so it shows that a fixed element is left
        // out of the scaling.
        Assert.Equal(new Vector3(2f), pinned.transform.localScale);
    }

    [Fact]
    public void The_canvas_stands_on_the_cameras_line_of_sight_one_unit_less_than_the_nearest_zoom_in_front_of_the_focus()
    {
        var rig = new MapCamera(new Vector2(200f, 200f), new Vector3(2f, 3f, 0f));
        var canvasObject = new GameObject("World");
        canvasObject.transform.position = new Vector3(0f, 0f, -50f);
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = rig.Camera;
        canvasObject.AddComponent<Canvas2D>();
        m_engine.RunFrame();
        // x and y are those of the camera, which looks straight at the focus from z -20. The -9
        // puts the canvas 9 units in front of the focus, one less than a nearest zoom of 10, and
        // the -50 it started from plays no part.
        Assert.Equal(new Vector3(2f, 3f, -9f), canvasObject.transform.position);
    }

    [Theory]
    [InlineData(0u, false)]
    [InlineData(5u, true)]
    public void The_mask_shows_or_hides_every_attached_element(uint mask, bool shown)
    {
        var owner = new GameObject("Rose").AddComponent<UIFollowEntity>();
        var a = new GameObject("NameTag");
        var b = new GameObject("Bubble");
        owner.SetUITarget(a);
        owner.SetUITarget(b);
        // The owner's first frame can set the mask itself, as the test with z 1 shows, so it is
        // over before the mask is assigned.
        m_engine.RunFrame();
        owner.renderingLayerMask = mask;
        Assert.Equal([shown, shown], new[] { a.activeSelf, b.activeSelf });
    }

    [Fact]
    public void An_object_at_z_1_starts_with_its_elements_hidden_and_later_ones_follow_the_mask()
    {
        var owner = new GameObject("Rose").AddComponent<UIFollowEntity>();
        owner.transform.position = new Vector3(0f, 0f, 1f);
        var a = new GameObject("NameTag");
        owner.SetUITarget(a);
        // In this frame the owner finds its object at z 1, sets its mask to 0 and hides what is
        // attached so far.
        m_engine.RunFrame();
        Assert.False(a.activeSelf);
        Assert.Equal(0u, owner.renderingLayerMask);
        var late = new GameObject("Late");
        owner.SetUITarget(late);
        // No frame has run since the late element was attached, so SetUITarget itself applies the
        // current mask.
        Assert.False(late.activeSelf);
    }

    [Fact]
    public void A_missing_target_logs_null_and_a_destroyed_follower_detaches_itself()
    {
        var log = new List<string>();
        Application.logMessageReceived += (message, _, _) => log.Add(message);
        var (follow, entity) = Tag("Rose", Vector3.Zero);
        var owner = entity.AddComponent<UIFollowEntity>();
        // A null target is logged as the text "null" and does not stop the next call from
        // attaching the real one.
        owner.SetUITarget(null);
        owner.SetUITarget(follow.gameObject);
        m_engine.RunFrame();
        Assert.Contains("null", log);

        EngineObject.Destroy(follow.gameObject);
        // The destruction is carried out in this frame. The follower then leaves the owner's list
        // and also lets go of its own Entity.
        m_engine.RunFrame();
        Assert.Empty(owner.uiGameObject!);
        Assert.Null(follow.Entity);
    }
}
