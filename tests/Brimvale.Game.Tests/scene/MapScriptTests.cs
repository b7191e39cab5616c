/*
 * Lua chunks call the map components, and C# then checks the objects they changed. The host starts
 * with a main script that shortens a namespace and a vector type to the globals Map and V3. Each
 * test builds its scene in C#, hands the objects over with SetGlobal and runs its chunks, with
 * RunFrames in between where the components need a frame of their own.
 */
using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Script;
using Brimvale.Map;

namespace Brimvale.Game.Tests.Scene;

/// <summary>The home map's components driven the way the map scripts drive them.</summary>
public sealed class MapScriptTests : IDisposable
{
    private readonly ScriptHost m_host = ScriptHost.Start("Map = CS.Brimvale.Map\nV3 = CS.System.Numerics.Vector3\n");

    public void Dispose()
    {
        // The canvas sits in a static field, so without this it would outlive the test and be met
        // by the next one.
        GameDefine.m_UICanvas = null;
        m_host.Dispose();
    }

    [Fact]
    public void A_script_attaches_a_tag_to_an_object_hides_it_with_the_mask_and_makes_it_follow()
    {
        var rose = new GameObject("Rose");
        rose.transform.position = new Vector3(4f, 5f, 0f);
        var tags = new GameObject("Tags").AddComponent<Canvas>();
        var tag = new GameObject("RoseTag").AddComponent<RectTransform>();
        tag.SetParent(tags.transform, false);
        tag.gameObject.AddComponent<UIFollow>();
        new GameObject("Main") { tag = Tags.MainCamera }.AddComponent<Camera>();
        m_host.Lua.SetGlobal("rose", rose);
        m_host.Lua.SetGlobal("tag", tag.gameObject);
        m_host.RunFrames(1);

        m_host.Run("""
            local owner = rose:AddComponent(typeof(Map.UIFollowEntity))
            owner:SetUITarget(tag)
            local follow = tag:GetComponent("UIFollow")
            follow:SetEntityInfo(rose)
            follow:FollowEntity()
            owner.renderingLayerMask = 0
            """);
        // No RunFrames call comes between the chunk and this check, so FollowEntity has to place
        // the tag itself, at once.
        Assert.Equal(new Vector3(4f, 5f, 0f), tag.position);
        Assert.False(tag.gameObject.activeSelf);
        // The same element that a mask of 0 hid comes back with 5, this time through the component
        // looked up by its name.
        m_host.Run("rose:GetComponent('UIFollowEntity').renderingLayerMask = 5");
        Assert.True(tag.gameObject.activeSelf);
    }

    [Fact]
    public void A_script_fits_a_panel_it_made_to_the_safe_area()
    {
        Screen.safeArea = new Rect(0f, 0f, 720f, 1152f);
        var canvas = new GameObject(GameDefine.UI_CANVAS_NAME).AddComponent<RectTransform>();
        new GameObject(FixScreenMatching.NOTCH_FIT_NAME).AddComponent<RectTransform>().SetParent(canvas, false);
        // FixObject has no effect until a fitting component exists. This object is there only to
        // carry one, since the panel never gets its own.
        new GameObject("First").AddComponent<RectTransform>().gameObject.AddComponent<FixScreenMatching>();
        var panel = new GameObject("Panel").AddComponent<RectTransform>();
        m_host.Lua.SetGlobal("panel", panel.gameObject);
        m_host.Run("Map.FixScreenMatching.FixObject(panel, true)");
        // The safe area covers 1152 of the 1280 pixels of height, so the top anchor is 1152 / 1280
        // = 0.9, and the full width gives 1.
        Assert.Equal(new Vector2(1f, 0.9f), panel.anchorMax);
    }

    [Fact]
    public void A_script_binds_a_zoom_slider_to_the_map_view_and_unbinds_it()
    {
        var view = new GameObject("MapView").AddComponent<RectTransform>();
        var map = view.gameObject.AddComponent<MapRect>();
        map.content = new GameObject("MapImage").AddComponent<RectTransform>();
        var slider = new GameObject("Zoom").AddComponent<Slider>();
        m_host.Lua.SetGlobal("map", map);
        m_host.Lua.SetGlobal("slider", slider);
        m_host.Run("map:SetSlider(slider) slider.value = 1");
        // The test sets no limits, so a slider at its top value of 1 gives the largest scale
        // MapRect starts with, 1.3.
        Assert.Equal(1.3f, map.content.localScale.X, 5);
        m_host.Run("map:ClearSlider() slider.value = 0");
        // The slider still moves to 0, but nothing listens any more and the scale stays at 1.3.
        Assert.Equal(1.3f, map.content.localScale.X, 5);
    }

    [Fact]
    public void A_camera_without_an_entity_warns_on_follow_and_a_script_can_give_it_one_later()
    {
        var cameraObject = new GameObject("MapCamera");
        cameraObject.transform.position = new Vector3(0f, 0f, -15f);
        cameraObject.AddComponent<Camera>().orthographic = true;
        var manager = cameraObject.AddComponent<CameraManager>();
        var focus = new GameObject("Focus");
        focus.AddComponent<BoxCollider2D>();
        var map = new GameObject("Map").AddComponent<BoxCollider2D>();
        map.size = new Vector2(100f, 100f);
        m_host.Lua.SetGlobal("cam", manager);
        m_host.Lua.SetGlobal("focus", focus);
        m_host.Lua.SetGlobal("map", map);
        m_host.RunFrames(1);

        m_host.Run("cam:StartFollow()");
        // Following without an entity is a warning and not an error, so the script goes on and can
        // assign one afterwards.
        Assert.Contains(m_host.Log, l => l.Type == LogType.Warning && l.Message == "camera follow entity is null");

        m_host.Run("cam:SetMoveBoxCollider(map) cam.Entity = focus");
        m_host.RunFrames(1);
        Assert.Equal(CameraManager.TAG_CAMERA_ENTITY, focus.tag);
        // The offset runs from the camera to the entity: 0 - (-15) = 15 along z. Its length also
        // becomes the orthographic size, checked on the next line.
        Assert.Equal(new Vector3(0f, 0f, 15f), manager.Offset);
        Assert.Equal(15f, cameraObject.GetComponent<Camera>()!.orthographicSize, 4);
    }
}
