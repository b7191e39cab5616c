using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Benchmarks;

/// <summary>
/// One frame of a screen of UI with an event system and a still pointer over one button: 20 panels
/// of 10 buttons (each an image with a label, 420 graphics in all). With <c>touch</c> a finger is
/// held down without moving; otherwise the mouse hovers. Nothing else runs in the frame.
/// </summary>
[MemoryDiagnoser]
public class EventSystemBenchmarks
{
    private const int PANELS = 20;
    private const int BUTTONS_PER_PANEL = 10;

    [Params(false, true)]
    public bool touch;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        var canvasObject = new GameObject("UICanvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        for (int p = 0; p < PANELS; p++)
        {
            RectTransform panel = Place(new GameObject("Panel" + p), canvasObject.transform, new Vector2(p % 4 * 180, p / 4 * 256), new Vector2(180, 256));
            panel.gameObject.AddComponent<Image>();
            for (int b = 0; b < BUTTONS_PER_PANEL; b++)
            {
                var button = new GameObject("Button" + b);
                Place(button, panel, new Vector2(10, b * 25), new Vector2(160, 24));
                button.AddComponent<Image>();
                button.AddComponent<Button>();
                var label = new GameObject("Label");
                Place(label, button.transform, Vector2.Zero, new Vector2(160, 24));
                label.AddComponent<Text>().raycastTarget = false;
            }
        }
        var pointer = new Vector2(100, 60);
        Input.feed.SetMousePosition(pointer);
        if (touch)
        {
            Input.feed.Touch(0, pointer);
        }
        FrameLoop.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark]
    public void StillPointerFrame() => FrameLoop.RunFrame(1f / 60f);

    private static RectTransform Place(GameObject go, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }
}
