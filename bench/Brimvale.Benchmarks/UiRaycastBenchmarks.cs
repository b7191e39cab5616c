/*
 * Measures how long the event system takes to find what lies under a fixed pointer. Setup builds a
 * canvas with two areas of 500 images each, places them through Place and runs two frames before
 * anything is timed. The frame loop is global state, so it is reset both before the scene is built
 * and after the run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Benchmarks;

/// <summary>
/// One pointer raycast over a screen of 1,000 UI elements: a grid of 40 x 25 images, half of them
/// under rect masks (the scroll views' case) when <c>masked</c>. The pointer is over one element.
/// </summary>
[MemoryDiagnoser]
public class UiRaycastBenchmarks
{
    private const int COLUMNS = 40;
    private const int ROWS = 25;

    /// <summary>
    /// Reused and cleared on each call, so the list's own growth does not show up in the memory
    /// figures.
    /// </summary>
    private readonly List<RaycastResult> m_hits = new(16);
    private EventSystem m_system = null!;
    private PointerEventData m_pointer = null!;

    [Params(false, true)]
    public bool masked;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        var canvas = new GameObject("UICanvas", typeof(Canvas), typeof(GraphicRaycaster));
        m_system = new GameObject("EventSystem").AddComponent<EventSystem>();
        for (int half = 0; half < 2; half++)
        {
            RectTransform area = Place(new GameObject("Area" + half), canvas.transform, new Vector2(0, half * 640), new Vector2(720, 640));
            if (masked && half == 0)
            {
                area.gameObject.AddComponent<RectMask2D>();
            }
            for (int i = 0; i < COLUMNS * ROWS / 2; i++)
            {
                var element = new GameObject("Element" + i);
                // Steps of 18 by 25 leave gaps between the 16 by 24 images. Element 499 lands at
                // (342, 300), well inside its 640-high area.
                Place(element, area, new Vector2(i % COLUMNS * 18, i / COLUMNS * 25), new Vector2(16, 24));
                element.AddComponent<Image>();
            }
        }
        // Falls in column 5 (90 to 106) and row 2 (50 to 74) of the lower area, which is Element85
        // and the area that gets the mask.
        m_pointer = new PointerEventData(m_system) { position = new Vector2(100, 60) };
        FrameLoop.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark]
    public int RaycastAll()
    {
        m_hits.Clear();
        m_system.RaycastAll(m_pointer, m_hits);
        return m_hits.Count;
    }

    private static RectTransform Place(GameObject go, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // With anchors and pivot in the lower-left corner, the position is a plain offset from the
        // parent's corner and sizeDelta is the size itself.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }
}
