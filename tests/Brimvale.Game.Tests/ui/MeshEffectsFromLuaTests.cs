/*
 * Drives the mesh effects, the colour overlay and the eraser from Lua and checks the outcome from
 * C#. The constructor builds one canvas with a framed image, a ring image and a caption, and runs
 * a frame. Each test then runs a script that finds these objects by name, and reads the mesh,
 * material path or component state back through the C# fields.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Script;
using Brimvale.Map;
using Brimvale.UI;

namespace Brimvale.Game.Tests.UI;

using Color = Brimvale.Engine.Color;

/// <summary>The mesh effects and the scratch card as the scripts drive them: through their script-visible members.</summary>
public sealed class MeshEffectsFromLuaTests : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, so the script host is already started when the
    /// scene objects are created.
    /// </summary>
    private readonly ScriptHost m_host = ScriptHost.Start();
    private readonly Image m_framed;
    private readonly Image m_ring;
    private readonly Text m_caption;

    public MeshEffectsFromLuaTests()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        m_framed = Element(canvas, "Framed");
        // Outline and blend share one image on purpose: they fill different channels, so a single
        // vertex can show the values of both.
        m_framed.gameObject.AddComponent<UIOutline>();
        m_framed.gameObject.AddComponent<UIColorBlend>();
        m_ring = Element(canvas, "Ring");
        m_ring.gameObject.AddComponent<UIRing>();
        m_caption = new GameObject("Caption", typeof(RectTransform)).AddComponent<Text>();
        m_caption.transform.SetParent(canvas.transform, false);
        // The overlay sits on the canvas object itself, which is why the script reaches it through
        // the name Canvas.
        var overlay = canvas.gameObject.AddComponent<UIColorOverlay>();
        overlay.m_image = [m_framed.GetComponent<UIColorBlend>()];
        overlay.m_text = [m_caption];
        m_ring.gameObject.AddComponent<ColorEraser>();
        m_host.RunFrames(1);
    }

    public void Dispose() => m_host.Dispose();

    private static Image Element(Canvas canvas, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(100, 60);
        return go.AddComponent<Image>();
    }

    [Fact]
    public void Scripts_set_the_effects_parameters_and_each_rebuild_carries_them()
    {
        m_host.Run("""
            local find = CS.Brimvale.Engine.GameObject.Find
            local outline = find('Framed'):GetComponent('UIOutline')
            outline.OutlineWidth = 4
            outline.OutlineColor = CS.Brimvale.Engine.Color(1, 0, 0, 1)
            find('Framed'):GetComponent('UIColorBlend').BlendColor = CS.Brimvale.Engine.Color(0, 0, 1, 0.5)
            local ring = find('Ring'):GetComponent('UIRing')
            ring.Width = 12
            ring.IsGrow = true
            """);

        UIVertex framed = m_framed.GetMesh()[0];
        // The width 4 arrives in normal.z, the outline's red and green in uv3.xy, and the blend
        // colour with its alpha of 0.5 in uv1.
        Assert.Equal((4f, new Vector4(1, 0, 0, 0), new Vector4(0, 0, 1, 0.5f)), (framed.normal.Z, framed.uv3, framed.uv1));
        Assert.Equal(12f, m_ring.GetMesh()[0].uv1.X);
        Assert.Equal("Assets/Res/UI/Materials/UIRingGlow.mat", m_ring.GetComponent<UIRing>()!.GetMaterialPath());
    }

    [Fact]
    public void A_script_switches_an_overlay_and_keys_its_handlers_on_the_erasers_code()
    {
        object? code = m_host.Eval("CS.Brimvale.Engine.GameObject.Find('Ring'):GetComponent('ColorEraser'):GetPointerClickCode()");
        m_host.Run("CS.Brimvale.Engine.GameObject.Find('Canvas'):GetComponent('UIColorOverlay').enabled = false");

        // A Lua integer comes back as a boxed long. The C# code is cast to long because a boxed
        // int would not equal it, even with the same value.
        Assert.Equal((long)m_ring.GetComponent<ColorEraser>()!.GetPointerClickCode(), code);
        Assert.Equal(1f, m_caption.color.a);
        // Setting enabled from Lua must have the same effect as from C#: the caption is opaque
        // again, and the blend is off and white.
        Assert.False(m_framed.GetComponent<UIColorBlend>()!.enabled);
        Assert.Equal(Color.white, m_framed.GetComponent<UIColorBlend>()!.BlendColor);
    }
}
