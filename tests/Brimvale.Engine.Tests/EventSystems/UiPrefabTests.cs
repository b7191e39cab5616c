/*
 * Reads a canvas with an event system and a button from prefab JSON, taps the button through
 * scripted input, and sends the canvas through a write and a read to compare the colours.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.EventSystems;

public sealed class UiPrefabTests : EngineTest
{
    /// <summary>
    /// With anchors and pivot at zero the button covers x 100 to 300 and y 100 to 180 from the
    /// lower-left corner. The fade duration of 0 lets the test expect the full pressed tint after a
    /// single frame.
    /// </summary>
    private const string CANVAS = """
        {
          "name": "UICanvas",
          "layer": "UI",
          "transform": { "type": "RectTransform" },
          "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" } ],
          "children": [
            { "name": "EventSystem", "components": [ { "type": "EventSystem", "fields": { "pixelDragThreshold": 20 } } ] },
            {
              "name": "BtnOk",
              "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 100], "sizeDelta": [200, 80] },
              "components": [
                { "type": "Image" },
                { "type": "Button", "fields": { "colors": { "pressedColor": "#ff0000ff", "fadeDuration": 0 } } }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void A_canvas_prefab_with_an_event_system_and_a_button_takes_taps_and_keeps_unset_colours()
    {
        GameObject canvas = EngineObject.Instantiate(PrefabFile.Read(CANVAS, "UICanvas"));
        var button = canvas.GetComponentInChildren<Button>()!;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Assert.Equal(EventSystem.current, canvas.GetComponentInChildren<EventSystem>());
        Assert.Equal(20, EventSystem.current!.pixelDragThreshold);
        Assert.Equal(new Color(1, 0, 0, 1), button.colors.pressedColor);
        // The JSON sets pressedColor but not highlightedColor, so reading a partial colour block
        // must keep the defaults for what it leaves out.
        Assert.Equal(ColorBlock.defaultColorBlock.highlightedColor, button.colors.highlightedColor);
        // The JSON names no target graphic, so the button has to pick up the Image on its own
        // object.
        Assert.Equal(button.GetComponent<Image>(), button.targetGraphic);

        // The point (150, 150) lies inside the button. The click is counted after the release, on
        // the next frame.
        Input.feed.Touch(0, new Vector2(150, 150));
        engine.RunFrame();
        Assert.Equal(new Color(1, 0, 0, 1), button.image!.renderTint);
        Input.feed.Release(0);
        engine.RunFrame();

        Assert.Equal(1, clicks);
        GameObject written = PrefabFile.Read(PrefabFile.Write(canvas), "written");
        Assert.Equal(button.colors, written.GetComponentInChildren<Button>()!.colors);
    }
}
