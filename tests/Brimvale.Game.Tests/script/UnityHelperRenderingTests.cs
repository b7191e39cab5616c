/*
 * Calls UnityHelper from Lua and checks the effect on engine objects from C#. PRELUDE names the
 * helper H; a test builds its objects, passes them in as Lua globals, runs the call and then reads
 * the objects, the log or the drawn labels. xUnit makes a new instance for each test case, so
 * every case has its own host and its own capture folder, both removed in Dispose. The UI canvas,
 * the screen size, the active render texture and the drawn labels are static, so tests set or
 * clear those they depend on.
 */
using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

/// <summary>Materials, render textures, capture, camera switching, layout and the debug overlays, called from Lua.</summary>
public sealed class UnityHelperRenderingTests : IDisposable
{
    /// <summary>
    /// H is a global because each Run and Eval is a chunk of its own and would not see a local of
    /// the prelude.
    /// </summary>
    private const string PRELUDE = "H = CS.Brimvale.Script.UnityHelper\n";
    private readonly ScriptHost m_host = ScriptHost.Start(PRELUDE);
    private readonly string m_folder = Directory.CreateTempSubdirectory("capture").FullName;

    public void Dispose()
    {
        m_host.Dispose();
        // The cached canvas is static and would outlast this test, so the next one could be handed
        // a canvas that belongs to an ended host.
        GameDefine.m_UICanvas = null;
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Builds a root and two children with a sprite renderer on each; the last child is inactive.
    /// No material is assigned, so a null sharedMaterial later means that the renderer was not
    /// touched.
    /// </summary>
    private static GameObject SpriteTree(out SpriteRenderer first, out SpriteRenderer second, out SpriteRenderer hidden)
    {
        var root = new GameObject("Furniture");
        first = root.AddComponent<SpriteRenderer>();
        var child = new GameObject("Leg");
        child.transform.SetParent(root.transform, false);
        second = child.AddComponent<SpriteRenderer>();
        var off = new GameObject("Off");
        off.transform.SetParent(root.transform, false);
        hidden = off.AddComponent<SpriteRenderer>();
        off.SetActive(false);
        return root;
    }

    [Fact]
    public void Sprite_renderers_of_the_active_tree_share_a_material_or_get_one_each_by_shader_name()
    {
        GameObject root = SpriteTree(out var first, out var second, out var hidden);
        var shared = new Material(Shader.Find("Sprites/Default")!);
        m_host.Lua.SetGlobal("root", root);
        m_host.Lua.SetGlobal("mat", shared);

        m_host.Run("H.SetSpriteRenderersMaterial(root, mat)");
        Assert.Same(shared, first.sharedMaterial);
        Assert.Same(shared, second.sharedMaterial);
        // The inactive child stays untouched, so the setter walks only the active part of the
        // tree.
        Assert.Null(hidden.sharedMaterial);

        m_host.Run("H.SetSpriteRenderMaterialByShaderName(root, 'Unlit/Transparent')");
        Assert.Equal("Unlit/Transparent", first.sharedMaterial!.shader.name);
        // By shader name each renderer gets a material of its own, so changing one sprite's
        // material does not change its neighbour. The shared material set above is replaced.
        Assert.NotSame(first.sharedMaterial, second.sharedMaterial);
        Assert.Null(hidden.sharedMaterial);
    }

    /// <summary>
    /// One argument is unusable in each case: a nil root, a nil material, an empty shader name or a
    /// name that no shader has.
    /// </summary>
    [Theory]
    [InlineData("H.SetSpriteRenderersMaterial(nil, mat)")]
    [InlineData("H.SetSpriteRenderersMaterial(root, nil)")]
    [InlineData("H.SetSpriteRenderMaterialByShaderName(root, '')")]
    [InlineData("H.SetSpriteRenderMaterialByShaderName(nil, 'Unlit/Transparent')")]
    [InlineData("H.SetSpriteRenderMaterialByShaderName(root, 'No/Such')")]
    public void Material_setters_with_none_or_no_shader_change_nothing(string call)
    {
        GameObject root = SpriteTree(out var first, out _, out _);
        m_host.Lua.SetGlobal("root", root);
        m_host.Lua.SetGlobal("mat", new Material(Shader.Find("Sprites/Default")!));
        m_host.Run(call);
        Assert.Null(first.sharedMaterial);
    }

    [Theory]
    [InlineData(true, 0u)]
    [InlineData(false, 2u)]
    public void IgnoreRenderer_sets_the_rendering_layers_of_every_renderer_in_the_tree_inactive_ones_too(bool ignore, uint mask)
    {
        GameObject root = SpriteTree(out var first, out var second, out var hidden);
        // A line renderer joins the three sprites to show that the call covers other kinds of
        // renderer as well.
        var line = root.AddComponent<LineRenderer>();
        m_host.Lua.SetGlobal("root", root);
        m_host.Run($"H.IgnoreRenderer(root, {(ignore ? "true" : "false")}) H.IgnoreRenderer(nil, true)");
        // Ignoring clears the mask to 0 and undoing it sets 2, on the inactive child too, unlike
        // the material setters. The nil call in the same script must leave these values alone.
        Assert.Equal([mask, mask, mask, mask], new Renderer[] { first, second, hidden, line }.Select(r => r.renderingLayerMask));
    }

    [Fact]
    public void A_copied_render_texture_has_the_same_size_depth_format_and_pixels()
    {
        var source = new RenderTexture(4, 2, 16, RenderTextureFormat.RGB565);
        var paint = new Texture2D(4, 2);
        paint.pixelData.Fill(new Color32(10, 200, 30, 255));
        // One corner pixel differs from the rest, since a copy that was flipped or shifted would
        // look right in a single flat colour.
        paint.SetPixel(3, 1, Color.red);
        Graphics.Blit(paint, source);
        m_host.Lua.SetGlobal("source", source);

        var copy = (RenderTexture)m_host.Eval("H.CopyRenderTexture(source)")!;

        Assert.Equal((4, 2, 16, RenderTextureFormat.RGB565), (copy.width, copy.height, copy.depth, copy.format));
        // The copy is compared with the source and not with paint, because RGB565 keeps fewer bits
        // per channel and the painted colours may not come back exactly.
        Assert.Equal(Read(source), Read(copy));
        m_host.Run("H.ReleaseRenderTexture(source)");
        Assert.False(source.IsCreated());
    }

    [Fact]
    public void A_capture_reads_the_rendered_rectangle_and_leaves_the_camera_and_active_texture_as_they_were()
    {
        var camera = new GameObject("Shot").AddComponent<Camera>();
        camera.backgroundColor = new Color32(0, 128, 255, 255);
        var earlier = new RenderTexture(2, 2, 0);
        // The camera starts with a target of its own, so putting it back can be told apart from
        // merely clearing it. That target is 2 x 2, smaller than the 6 x 3 capture, so the shot
        // cannot come from it.
        camera.targetTexture = earlier;
        m_host.Lua.SetGlobal("camera", camera);

        var shot = (Texture2D)m_host.Eval("H.CaptureCamera(camera, CS.Brimvale.Engine.Rect(0, 0, 6, 3))")!;

        Assert.Equal((6, 3, TextureFormat.ARGB32, false), (shot.width, shot.height, shot.format, shot.mipChain));
        // (5, 2) is the far corner of a 6 x 3 shot, so the rendering has to fill the rectangle to
        // its last pixel.
        Assert.Equal(new Color32(0, 128, 255, 255), (Color32)shot.GetPixel(5, 2));
        Assert.Same(earlier, camera.targetTexture);
        Assert.Null(RenderTexture.active);
    }

    [Fact]
    public void A_capture_rectangle_past_the_rendered_size_reads_the_overlap_and_says_so()
    {
        var camera = new GameObject("Shot").AddComponent<Camera>();
        camera.backgroundColor = Color.white;
        m_host.Lua.SetGlobal("camera", camera);

        // The rectangle asks for columns 2 to 5. Column 1 of the shot is rendered column 3 and
        // holds the background; column 3 would be rendered column 5, which lies past the edge and
        // stays clear.
        var shot = (Texture2D)m_host.Eval("H.CaptureCamera(camera, CS.Brimvale.Engine.Rect(2, 0, 4, 4))")!;

        Assert.Equal(Color.white, shot.GetPixel(1, 1));
        Assert.Equal(Color.clear, shot.GetPixel(3, 1));
        Assert.Contains(m_host.Log, l => l.Type == LogType.Warning && l.Message.Contains("CaptureCamera"));
        Assert.Null(camera.targetTexture);
    }

    [Fact]
    public void A_saved_texture_is_a_PNG_in_a_folder_made_for_it()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(2, 1, Color.green);
        m_host.Lua.SetGlobal("texture", texture);
        // The shots folder does not exist yet, so SaveTexture has to create it before it writes.
        m_host.Lua.SetGlobal("folder", Path.Combine(m_folder, "shots"));

        m_host.Run("H.SaveTexture(folder, 'garden.png', texture)");

        // It starts at 1 x 1, so the 3 x 2 size checked below can only come from the loaded file.
        // The green corner pixel would land elsewhere if the image were saved upside down.
        var read = new Texture2D(1, 1);
        Assert.True(read.LoadImage(File.ReadAllBytes(Path.Combine(m_folder, "shots", "garden.png"))));
        Assert.Equal((3, 2), (read.width, read.height));
        Assert.Equal(Color.green, read.GetPixel(2, 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_texture_that_cannot_be_saved_is_logged_not_raised(bool blockedFolder)
    {
        // An ordinary file takes the place of the folder, so no directory can be made at that
        // path.
        string blocked = Path.Combine(m_folder, "file");
        File.WriteAllText(blocked, "");
        // Two causes are tried one at a time: true gives a good texture and a blocked folder,
        // false gives a good folder and a nil texture.
        m_host.Lua.SetGlobal("texture", blockedFolder ? new Texture2D(1, 1) : null);
        m_host.Lua.SetGlobal("folder", blockedFolder ? blocked : m_folder);

        m_host.Run("H.SaveTexture(folder, 'x.png', texture)");

        Assert.Contains(m_host.Log, l => l.Type == LogType.Error);
        Assert.False(File.Exists(Path.Combine(m_folder, "x.png")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EnableMainCameara_moves_the_UI_camera_into_or_out_of_the_main_camera_stack(bool enable)
    {
        var main = new GameObject("Main").AddComponent<Camera>();
        var ui = new GameObject("UI").AddComponent<Camera>();
        var bg = new GameObject("Bg", typeof(RectTransform)).AddComponent<Canvas>();
        bg.renderMode = RenderMode.ScreenSpaceCamera;
        // The disabling case starts from the state that enabling leaves behind, so there is
        // something to undo.
        if (!enable)
        {
            main.cameraStack.Add(ui);
            ui.renderType = CameraRenderType.Overlay;
        }
        m_host.Lua.SetGlobal("main", main);
        m_host.Lua.SetGlobal("ui", ui);
        m_host.Lua.SetGlobal("bg", bg);

        string flag = enable ? "true" : "false";
        // The call is made twice with the same flag: the UI camera must not enter the stack a
        // second time, and removing it again must do no harm.
        m_host.Run($"H.EnableMainCameara(main, ui, bg, {flag}) H.EnableMainCameara(main, ui, bg, {flag})");

        Assert.Equal(enable ? [ui] : [], main.cameraStack);
        Assert.Equal(enable ? CameraRenderType.Overlay : CameraRenderType.Base, ui.renderType);
        // The background canvas follows the camera in charge: main while it is enabled, otherwise
        // the UI camera, as main's object is switched off.
        Assert.Same(enable ? main : ui, bg.worldCamera);
        Assert.Equal(enable, main.gameObject.activeSelf);
    }

    [Fact]
    public void EnableMainCameara_without_a_camera_does_nothing()
    {
        var main = new GameObject("Main").AddComponent<Camera>();
        m_host.Lua.SetGlobal("main", main);
        // Each call lacks one of the two cameras. In the second, main is passed as the UI camera,
        // so its render type would change if the call went ahead without a main camera.
        m_host.Run("H.EnableMainCameara(main, nil, nil, false) H.EnableMainCameara(nil, main, nil, false)");
        Assert.True(main.gameObject.activeSelf);
        Assert.Equal(CameraRenderType.Base, main.renderType);
    }

    [Fact]
    public void A_layout_rebuilt_at_once_places_children_before_the_frame_ends()
    {
        var list = new GameObject("List", typeof(RectTransform));
        ((RectTransform)list.transform).sizeDelta = new Vector2(100, 300);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        // Without this the rows would be spread over the full height of 300 and the spacing alone
        // would not decide their places.
        group.childForceExpandHeight = false;
        var rows = new RectTransform[3];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = new GameObject($"Row{i}", typeof(RectTransform));
            row.transform.SetParent(list.transform, false);
            rows[i] = (RectTransform)row.transform;
            rows[i].sizeDelta = new Vector2(100, 40);
        }
        m_host.Lua.SetGlobal("root", list.transform);

        m_host.Run("H.ForceRebuildLayoutImmediate(root)");

        // No frame has run, so the positions come from the call itself. Rows are 40 high and
        // placed by their centres: the first is at -20, and each next one is 40 + 10 lower, at -70
        // and -120.
        Assert.Equal([-20f, -70f, -120f], rows.Select(r => r.anchoredPosition.Y));
    }

    [Fact]
    public void A_rebuild_from_a_plain_root_lays_out_groups_nested_in_groups_below_it()
    {
        // The root has no layout group, so the rebuild has to look for groups further down.
        var root = new GameObject("Panel", typeof(RectTransform));
        var list = new GameObject("List", typeof(RectTransform), typeof(VerticalLayoutGroup));
        list.transform.SetParent(root.transform, false);
        ((RectTransform)list.transform).sizeDelta = new Vector2(300, 200);
        // The list controls the width of its row, which therefore grows from 10 to 300.
        var column = list.GetComponent<VerticalLayoutGroup>()!;
        (column.childControlWidth, column.childForceExpandHeight) = (true, false);
        var row = new GameObject("Row", typeof(RectTransform), typeof(HorizontalLayoutGroup));
        row.transform.SetParent(list.transform, false);
        ((RectTransform)row.transform).sizeDelta = new Vector2(10, 50);
        var cells = new RectTransform[2];
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = new GameObject($"Cell{i}", typeof(RectTransform));
            cell.transform.SetParent(row.transform, false);
            cells[i] = (RectTransform)cell.transform;
            cells[i].sizeDelta = new Vector2(40, 40);
        }
        m_host.Lua.SetGlobal("root", root.transform);

        m_host.Run("H.ForceRebuildLayoutImmediate(root)");

        Assert.Equal(300f, ((RectTransform)row.transform).sizeDelta.X);
        // The row's 300 is shared by two cells, 150 each. A cell is 40 wide, so its centre lies 20
        // into its share: 20 and 150 + 20 = 170. This holds only if the outer list sets the row's
        // width before the row places its cells.
        Assert.Equal([20f, 170f], cells.Select(c => c.anchoredPosition.X));
    }

    [Fact]
    public void The_frame_rate_overlay_shows_the_rate_of_the_last_second_in_green()
    {
        Screen.SetSize(720, 1280);
        var host = new GameObject("Debug");
        m_host.Lua.SetGlobal("t", host.transform);
        m_host.Run("H.ShowFps(t, true) H.ShowFps(nil, true)");

        // Sixty frames of 1/60 second fill one second, which gives the 60.00 expected below.
        m_host.RunFrames(60, 1f / 60f);

        var fps = host.GetComponent<UIFPS>()!;
        Assert.Equal("60.00", fps.fpsText);
        // The label is 200 x 44, so with a margin of 12 its top left corner is at x = 508, y =
        // 1224.
        var label = Assert.Single(GUI.drawnLabels);
        // The bottom-right corner of the 720 x 1280 screen, a margin in from both edges.
        Assert.Equal(new Rect(720 - 200 - 12, 1280 - 44 - 12, 200, 44), label.position);
        Assert.Equal("<color=#00ff00><size=30>FPS:60.00</size></color>", label.text);

        m_host.Run("H.ShowFps(t, false)");
        m_host.RunFrames(1);
        // Hiding switches the component off and keeps it on the object; one more frame is needed
        // before the list of drawn labels is empty.
        Assert.False(fps.enabled);
        Assert.Empty(GUI.drawnLabels);
    }

    [Fact]
    public void The_info_line_sits_in_the_bottom_left_corner_and_keeps_its_first_size()
    {
        Screen.SetSize(720, 1280);
        new GameObject(GameDefine.UI_CANVAS_NAME, typeof(RectTransform), typeof(Canvas));
        // Cleared after the new canvas is made, so that a canvas cached earlier is not used in
        // place of this one.
        GameDefine.m_UICanvas = null;

        m_host.Run("H.ShowUseInfo(20, 'ff8800', 'uid 1001')");
        m_host.RunFrames(1);
        var first = Assert.Single(GUI.drawnLabels);
        Assert.Equal("<color=#ff8800><size=20>uid 1001</size></color>", first.text);
        // A margin in from the left and bottom edges, so that its first letter is not cut.
        Assert.Equal(12f, first.position.x, 3);
        Assert.Equal(1280f - 12f, first.position.y + first.position.height, 3);
        Assert.True(first.position.width > 0f && first.position.height >= 20f);

        m_host.Run("H.ShowUseInfo(20, 'ff8800', 'uid 1001, server 7, build 42')");
        m_host.RunFrames(1);
        var second = Assert.Single(GUI.drawnLabels);
        Assert.Contains("server 7", second.text);
        // The longer text is shown, but in the rectangle measured for the first text, so the line
        // does not shift when its content changes.
        Assert.Equal(first.position, second.position);
    }

    private static Color32[] Read(RenderTexture rt)
    {
        var into = new Texture2D(rt.width, rt.height);
        // ReadPixels reads from the active render texture, so rt has to be active during the read.
        // It is set back to null afterwards because the field is static and the capture test
        // expects null there.
        RenderTexture.active = rt;
        into.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = null;
        return into.GetPixels32();
    }
}
